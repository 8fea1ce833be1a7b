namespace Tolvi.Engine.Events;

/// <summary>
/// A list of listeners called in the order they were added, after the listeners its document
/// authored; one that throws does not stop the others.
/// </summary>
public sealed class UIEvent : IAuthoredListeners
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    /// <summary>The listeners a document authored, called first.</summary>
    public List<ListenerCall> PersistentCalls { get; } = [];

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        for (var i = 0; i < PersistentCalls.Count; i++)
        {
            try
            {
                PersistentCalls[i].Invoke();
            }
            catch (Exception e)
            {
                Diagnostics.CallbackErrors.Report(e, $"[UIEvent] listener '{PersistentCalls[i].Method}' failed");
            }
        }
        var count = _listeners.Count;
        for (var i = 0; i < count && i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i]();
            }
            catch (Exception e)
            {
                Diagnostics.CallbackErrors.Report(e, "[UIEvent] listener failed");
            }
        }
    }
}
