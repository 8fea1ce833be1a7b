using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Async;

/// <summary>
/// Work that finishes later. Completion may be reported from any thread; it takes effect, and
/// <see cref="Completed"/> runs, on the game thread. A routine can yield an operation to wait for it.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    public AsyncStatus Status { get; private set; }

    /// <summary>0…1; 1 once done.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    public Exception? OperationException { get; private set; }

    public bool IsReleased { get; private set; }

    /// <summary>Runs on the game thread when the operation is done; at once if it already is.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
                Invoke(value);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    public void Succeed() => Finish(AsyncStatus.Succeeded, null);

    public void Fail(Exception exception) => Finish(AsyncStatus.Failed, exception);

    /// <summary>Frees what the operation holds; the default has nothing to free.</summary>
    public virtual void Release() => IsReleased = true;

    protected void Finish(AsyncStatus status, Exception? exception)
    {
        var runtime = EngineRuntime.Current;
        if (!runtime.IsGameThread)
        {
            runtime.Post(() => Finish(status, exception));
            return;
        }
        if (IsDone)
            return;
        Status = status;
        OperationException = exception;
        IsDone = true;
        var callbacks = _completed;
        _completed = null;
        if (callbacks is null)
            return;
        foreach (var callback in callbacks.GetInvocationList())
            Invoke((Action<AsyncOperation>)callback);
    }

    private void Invoke(Action<AsyncOperation> callback)
    {
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            CallbackErrors.Report(e, $"[{GetType().Name}] completion handler failed");
        }
    }
}
