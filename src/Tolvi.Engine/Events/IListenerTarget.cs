namespace Tolvi.Engine.Events;

/// <summary>
/// A component that click and value listeners authored in documents may call. It names the calls
/// it accepts itself, so a document can reach nothing a component does not offer.
/// </summary>
public interface IListenerTarget
{
    /// <summary>Runs the call named <paramref name="method"/>; false when there is no such call.</summary>
    bool InvokeListener(string method);
}
