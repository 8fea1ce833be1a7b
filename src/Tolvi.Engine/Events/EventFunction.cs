namespace Tolvi.Engine.Events;

/// <summary>Calls one handler kind on one handler.</summary>
public delegate void EventFunction<in T>(T handler, BaseEventData eventData);
