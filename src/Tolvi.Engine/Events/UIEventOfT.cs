namespace Tolvi.Engine.Events;

/// <summary>
/// A list of listeners of one argument, called in the order they were added, after the listeners
/// its document authored (which take no argument); one that throws does not stop the others.
/// </summary>
public sealed class UIEvent<T> : IAuthoredListeners
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    /// <summary>The listeners a document authored, called first.</summary>
    public List<ListenerCall> PersistentCalls { get; } = [];

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T argument)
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
                _listeners[i](argument);
            }
            catch (Exception e)
            {
                Diagnostics.CallbackErrors.Report(e, "[UIEvent] listener failed");
            }
        }
    }
}
