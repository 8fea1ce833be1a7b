namespace NetLib;

/// <summary>
/// Runs a transfer as a chain of asynchronous steps. A step that starts an operation sets <see cref="Step"/>
/// to the step that finishes it, starts the operation through <see cref="StartOperation"/> and returns its
/// task; a step returns null when the exchange is done. Whichever of the starting thread and the completing
/// thread comes second runs the next step, so no step runs twice and none is skipped.
/// </summary>
public abstract class AsyncExchange : SlistLinker
{
    private Task? _pendingResult;
    private Func<Task?>? _restart;
    // The operation being waited for and the handle it replaces: the completion callback's user state,
    // kept here so that the callback is one delegate made once and attaching it allocates nothing.
    private Task? _awaited;
    private Task? _awaitedPrior;

    /// <summary>Creates the exchange and its completion callback, once.</summary>
    protected AsyncExchange() => GeneicCallback = OnStepComplete;

    /// <summary>Completion callback handed to every operation a step starts.</summary>
    protected Action GeneicCallback { get; }

    /// <summary>The next step to run.</summary>
    protected Func<Task?>? Step { get; set; }

    /// <summary>The operation last started or completed.</summary>
    protected Task? PendingResult => Volatile.Read(ref _pendingResult);

    /// <summary>The error that ended the exchange, null otherwise.</summary>
    public Exception? Except { get; protected set; }

    /// <summary>Called once when the chain of steps ends, normally or by error. Must not throw.</summary>
    protected abstract void OnStepFinish();

    /// <summary>Sets <see cref="Step"/> and runs the chain.</summary>
    protected void OnStepStart(Func<Task?> step)
    {
        Step = step;
        PerformStep();
    }

    /// <summary>Attaches the completion callback to an operation a step started and returns it.</summary>
    protected Task StartOperation(Task operation)
    {
        var prior = Volatile.Read(ref _pendingResult);
        if (operation.IsCompleted)
        {
            // Completed already: publish it as its callback would, and the step engine goes on on this thread.
            Interlocked.CompareExchange(ref _pendingResult, operation, prior);
            return operation;
        }
        _awaited = operation;
        _awaitedPrior = prior;
        operation.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(GeneicCallback);
        return operation;
    }

    /// <summary>Drops the step state before the object is pooled.</summary>
    protected void ClearExchange()
    {
        Step = null;
        Volatile.Write(ref _pendingResult, null);
        Except = null;
    }

    /// <summary>
    /// Called from <see cref="OnStepFinish"/> to begin a new exchange once it returns, on the same thread and
    /// without growing the stack, however many exchanges complete synchronously in a row.
    /// </summary>
    protected void RestartWith(Func<Task?> step) => _restart = step;

    private void PerformStep()
    {
        while (RunSteps())
        {
        }
    }

    // Runs steps until they end or wait; true when OnStepFinish asked for a new exchange.
    private bool RunSteps()
    {
        while (true)
        {
            var prior = Volatile.Read(ref _pendingResult);
            Task? handle;
            try
            {
                handle = Step!();
            }
            catch (Exception e)
            {
                Except = e;
                break;
            }
            if (handle is null)
            {
                break;
            }
            var found = Interlocked.CompareExchange(ref _pendingResult, handle, prior);
            // NB: finding the handle itself means its completion already ran here; continue on this thread.
            if (!ReferenceEquals(found, handle))
            {
                return false;
            }
        }
        OnStepFinish();
        var restart = _restart;
        if (restart is null)
        {
            return false;
        }
        _restart = null;
        Step = restart;
        return true;
    }

    private void OnStepComplete()
    {
        var handle = _awaited!;
        var prior = _awaitedPrior;
        var found = Interlocked.CompareExchange(ref _pendingResult, handle, prior);
        if (!ReferenceEquals(found, prior))
        {
            PerformStep();
        }
    }
}
