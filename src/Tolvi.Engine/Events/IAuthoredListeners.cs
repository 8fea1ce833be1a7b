namespace Tolvi.Engine.Events;

/// <summary>An event that documents can add listeners to.</summary>
internal interface IAuthoredListeners
{
    List<ListenerCall> PersistentCalls { get; }
}
