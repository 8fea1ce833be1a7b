namespace Tolvi.Engine.Events;

/// <summary>Marks the handler interfaces of the event system.</summary>
public interface IEventSystemHandler;
