namespace Tolvi.Engine.Events;

/// <summary>One entry of an event trigger: the kind of event and what it calls.</summary>
public sealed class EventTriggerEntry
{
    public EventTriggerType EventId { get; set; }

    public UIEvent<BaseEventData> Callback { get; } = new();
}
