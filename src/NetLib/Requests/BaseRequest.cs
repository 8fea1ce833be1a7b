namespace NetLib;

/// <summary>
/// A pooled worker that performs one attempt of one call. Besides its message link (inherited) it has a
/// second link pair for the running-request table or a pool, so it can be posted while it is listed.
/// Completion happens exactly once per attempt: every ending path first takes the completion action with
/// <see cref="GetCallback"/>, and only the taker fills in the back context and invokes it.
/// </summary>
public abstract class BaseRequest : AsyncExchange, IDlistNode<BaseRequest>
{
    private BaseRequest? _tablePrev;
    private BaseRequest? _tableNext;
    private Action? _callback;
    private int _chain;

    /// <summary>Creates a request that reports to <paramref name="client"/>.</summary>
    protected BaseRequest(NetworkClient client)
    {
        Client = client;
        Shutdown = () =>
        {
            Report.TimeFinished = Timer.Tick();
            Client.Notify(this, this);
        };
    }

    BaseRequest? IDlistNode<BaseRequest>.Prev { get => _tablePrev; set => _tablePrev = value; }

    BaseRequest? ISlistNode<BaseRequest>.Next { get => _tableNext; set => _tableNext = value; }

    /// <summary>The client that owns this request.</summary>
    protected NetworkClient Client { get; }

    /// <summary>The attempt's report, reused across attempts.</summary>
    public ReportCtx Report { get; } = new();

    /// <summary>The request's own clock, synchronised with the client's at every reset.</summary>
    public TickCounter Timer { get; } = new();

    /// <summary>Tick after which the attempt is too slow; 0 = none.</summary>
    public ulong SoftDeadLine { get; protected set; }

    /// <summary>Tick after which the attempt times out; 0 = none.</summary>
    public ulong HardDeadLine { get; protected set; }

    /// <summary>The completion action, created once: stamps the finish time and posts the request home.</summary>
    protected Action Shutdown { get; }

    /// <summary>The id of the call being served.</summary>
    public abstract ulong GetMessageId();

    /// <summary>Prepares the transfer, sets the hard deadline and returns the first step.</summary>
    protected abstract Func<Task?> OnStepBefore();

    /// <summary>Ends the attempt with <paramref name="rcode"/> unless it is already completing.</summary>
    public abstract void Abort(ResultCode rcode);

    /// <summary>Arms the request for a new attempt.</summary>
    public void Reset(string url, ChannelInfo? reporter, ChannelStatistic? stat)
    {
        SoftDeadLine = 0;
        HardDeadLine = 0;
        Returning = false;
        Volatile.Write(ref _callback, Shutdown);
        Timer.Sync(Client.Timer.LastTick);
        Report.Reset(url, reporter, stat);
    }

    /// <summary>Begins the attempt.</summary>
    public void Startup()
    {
        Volatile.Write(ref _chain, ChainRunning);
        Report.TimeStarted = Timer.Tick();
        Func<Task?>? first = null;
        try
        {
            first = OnStepBefore();
        }
        catch (Exception e)
        {
            Except = e;
        }
        if (Except is not null || first is null)
        {
            OnStepFinish();
        }
        else
        {
            OnStepStart(first);
        }
    }

    /// <summary>The periodic deadline check of the network thread.</summary>
    public ResultCode CheckIdle()
    {
        if (Volatile.Read(ref _callback) is null)
        {
            return ResultCode.Unknown;
        }
        var now = Timer.Tick();
        if (HardDeadLine != 0 && now > HardDeadLine)
        {
            return ResultCode.Timeout;
        }
        if (SoftDeadLine != 0 && now > SoftDeadLine)
        {
            return ResultCode.LowSpeed;
        }
        return ResultCode.Succeeded;
    }

    /// <summary>True once a completion path has taken the completion action.</summary>
    protected bool IsCompleting => Volatile.Read(ref _callback) is null;

    /// <summary>Takes the completion action; null when somebody already took it.</summary>
    public Action? GetCallback() => Interlocked.Exchange(ref _callback, null);

    /// <summary>Drops everything of the last attempt before the request returns to its pool.</summary>
    internal abstract void Clear();

    /// <summary>True when the request was posted only to go back to its pool, its attempt long finished.</summary>
    internal bool Returning { get; private set; }

    /// <summary>
    /// Called by the network thread when releasing: true when the attempt's steps are still unwinding, in
    /// which case the request posts itself again (<see cref="Returning"/>) once they end.
    /// </summary>
    internal bool TryDeferRelease()
    {
        Returning = false;
        return Interlocked.CompareExchange(ref _chain, ChainReleased, ChainRunning) == ChainRunning;
    }

    /// <summary>Called by the transport right before it invokes the completion action it took.</summary>
    protected void ChainEndsWithCompletion() => Volatile.Write(ref _chain, ChainIdle);

    /// <summary>Called by the transport when its steps end without completing the attempt.</summary>
    protected void ChainEnded()
    {
        if (Interlocked.Exchange(ref _chain, ChainIdle) == ChainReleased)
        {
            Returning = true;
            Client.Notify(this, this);
        }
    }

    private const int ChainIdle = 0;
    private const int ChainRunning = 1;
    private const int ChainReleased = 2;
}
