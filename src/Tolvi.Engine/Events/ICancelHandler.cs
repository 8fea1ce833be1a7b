namespace Tolvi.Engine.Events;

/// <summary>Told when the pointer that pressed it was cancelled (a touch taken by the system).</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
