using System.Diagnostics;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace NetLib;

/// <summary>
/// The network engine: one "Network Thread" that receives all work as messages through one lock-free inbox.
/// </summary>
/// <remarks>
/// Ownership: everything here belongs to the network thread except the inbox (<c>_waitingMessages</c>, any
/// thread posts), the two response queues (the game thread consumes), the records queue, the running
/// state (compare-and-swap only) and the sequence (atomic increment only). Other threads reach the network
/// thread only by posting: a finished request posts itself, a finished resolution posts its resolver, a
/// closing UDP channel posts itself, scripts post call contexts and abort messages. Endpoint configuration
/// and <see cref="SetMessageId"/> work directly on network-thread data and belong before <see cref="Startup"/>.
/// No lock is taken anywhere; the thread blocks only on <c>_requestInQueue</c>, for at most 1000 ms at a time.
/// </remarks>
public sealed partial class NetworkClient
{
    /// <summary>Created, not started.</summary>
    public const int RunningStateNone = 0;
    /// <summary>The network thread runs.</summary>
    public const int RunningStateStartup = 1;
    /// <summary>Stopped forcibly.</summary>
    public const int RunningStateAbort = 2;
    /// <summary>Stopping safely; later calls are answered with <see cref="ResultCode.Abort"/>.</summary>
    public const int RunningStateShutdown = -1;
    /// <summary>The network thread has ended after a safe stop.</summary>
    public const int RunningStateClose = -2;

    /// <summary>Error message of a call answered because the client was stopped.</summary>
    public const string StoppedMessage = "The network client has been shut down";

    private const int BucketCount = 8;
    private const string NotStarted = "The network library is not started: call NetLibHelper.Startup before sending";
    private const int SpinBeforeWait = 20;
    private const int SpinWhileRunningMicros = 200;
    private const int SpinWhileRunningAtMost = 4;
    // How soon a call deferred for a connecting UDP channel is looked at again.
    private const int ChannelNudgeMs = 10;
    // Soft deadlines move on I/O threads, unseen here; while any is set the deadlines are looked at this often.
    private const int SoftDeadlinePollMs = 25;
    private static readonly Lazy<NetworkClient> s_instance = new(() => new NetworkClient());

    private readonly FlushQueue<SlistLinker> _waitingMessages = new();
    private readonly SlistQueue<SlistLinker> _pendingMessages = new();
    private readonly Dictionary<Type, Action<SlistLinker>> _messageHandlers = [];
    private readonly DlistQueue<BaseRequest>[] _runningRequests = new DlistQueue<BaseRequest>[BucketCount];
    private readonly FlushQueue<SlistLinker> _httpResponses = new();
    private readonly FlushQueue<SlistLinker> _udpResponses = new();
    // Game-thread carry-over of flushed back contexts, so that a throwing handler loses none of them.
    private readonly SlistQueue<SlistLinker> _httpDelivery = new();
    private readonly SlistQueue<SlistLinker> _udpDelivery = new();
    private readonly AutoResetEvent _requestInQueue = new(false);
    private readonly RequestPool<HttpRequest> _httpRequestPool;
    private readonly RequestPool<UdpRequest> _udpRequestPool;
    private Func<BufferBlock, ulong> _parseMessageId = static _ => 0;
    private Thread? _networkThread;
    private int _runningState;
    // After a forcible stop: set once the network thread is gone; posting threads then answer calls themselves.
    private bool _stopped;
    private int _answering;
    private long _sequence;
    private FlushQueue<RecordCtx>? _records;
    private ulong _lastCheckWithOneSec;
    private ulong _lastCheckWithOneMin;
    private ulong _lastCheckWithFiveMin;
    // The earliest deadline of a running request, and when deferred calls are worth looking at again.
    private ulong _deadlineAt = ulong.MaxValue;
    private ulong _retryPendingAt = ulong.MaxValue;
    private bool _handlingLast;
    private int _runningCount;
    private ParsedUrl? _lastParsed;

    /// <summary>Creates a client with empty queues; <see cref="Instance"/> is the one the application uses.</summary>
    public NetworkClient()
    {
        for (var i = 0; i < BucketCount; i++)
        {
            _runningRequests[i] = new DlistQueue<BaseRequest>();
        }
        DnsCacher = new DnsCache(this);
        _httpRequestPool = new RequestPool<HttpRequest>(() => new HttpRequest(this));
        _udpRequestPool = new RequestPool<UdpRequest>(() => new UdpRequest(this));
        var now = Timer.Tick();
        _lastCheckWithOneSec = _lastCheckWithOneMin = _lastCheckWithFiveMin = now;
        Handler = new SocketsHttpHandler
        {
            // Redirects are followed by the request itself, so that another host gets its own Host header.
            AllowAutoRedirect = false,
            AutomaticDecompression = System.Net.DecompressionMethods.Deflate,
            // NB: the connection must go to the address chosen by scoring, never through a proxy.
            UseProxy = false,
            UseCookies = false,
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (sender, certificate, chain, errors) =>
                    HttpRequest.ValidateServerCert(this, certificate, chain, errors),
            },
        };
        Http = new HttpMessageInvoker(Handler, disposeHandler: false);
        Register<DemainInfo>(m => UpdateDnsCache((DemainInfo)m));
        Register<HttpRequestCtx>(m => SendHttpRequest((HttpRequestCtx)m));
        Register<UdpRequestCtx>(m => SendUdpRequest((UdpRequestCtx)m));
        Register<UdpResponseCtx>(m => MatchUdpResponse((UdpResponseCtx)m));
        Register<HttpRequest>(m => FinishHttpRequest((HttpRequest)m));
        Register<UdpRequest>(m => FinishUdpRequest((UdpRequest)m));
        Register<AbortCtx>(m => AbortRemotingCall((AbortCtx)m));
        Register<UdpChannel>(m => CloseUdpChannel((UdpChannel)m));
    }

    /// <summary>The one client of the application.</summary>
    public static NetworkClient Instance => s_instance.Value;

    /// <summary>Current running state.</summary>
    public int RunningState => Volatile.Read(ref _runningState);

    /// <summary>The client's clock.</summary>
    public TickCounter Timer { get; } = new();

    /// <summary>Endpoint groups and host resolution.</summary>
    public DnsCache DnsCacher { get; }

    /// <summary>
    /// Extra roots trusted for server certificates besides the platform's store; set before <see cref="Startup"/>.
    /// Host name checks stay in force for them.
    /// </summary>
    public X509Certificate2Collection? TrustAnchors { get; set; }

    /// <summary>Receives errors the network thread could not hand to a caller; wired to the host log.</summary>
    public Action<string> ErrorLog { get; set; } = message => Trace.TraceError(message);

    /// <summary>The HTTP handler shared by all requests; its pools are per address, since URIs carry the address.</summary>
    internal SocketsHttpHandler Handler { get; }

    internal HttpMessageInvoker Http { get; }

    /// <summary>
    /// True while the network thread handles the last message it has and nothing new is queued: work it
    /// does inline then delays nobody. Network thread.
    /// </summary>
    internal bool HasNothingElseToDo => _handlingLast && _waitingMessages.IsEmpty;

    internal int HttpRequestsCreated => _httpRequestPool.Created;

    internal int UdpRequestsCreated => _udpRequestPool.Created;

    internal int HttpRequestsPooled => _httpRequestPool.Pooled;

    internal int UdpRequestsPooled => _udpRequestPool.Pooled;

    internal int HttpRequestsPeakInUse => _httpRequestPool.PeakInUse;

    /// <summary>The most attempts in the running table at one time. Written by the network thread.</summary>
    internal int PeakRunning { get; private set; }

    /// <summary>Starts the network thread; only the first call has an effect.</summary>
    public void Startup()
    {
        if (Interlocked.CompareExchange(ref _runningState, RunningStateStartup, RunningStateNone) != RunningStateNone)
        {
            return;
        }
        _networkThread = new Thread(NetworkThreadProc) { Name = "Network Thread", IsBackground = true };
        _networkThread.Start();
    }

    /// <summary>
    /// Stops forcibly: running requests are aborted but their back contexts are no longer delivered; calls
    /// still waiting in the inbox and calls posted later are answered with <see cref="ResultCode.Abort"/>.
    /// </summary>
    public void Shutdown()
    {
        if (Interlocked.CompareExchange(ref _runningState, RunningStateAbort, RunningStateStartup) != RunningStateStartup)
        {
            return;
        }
        _requestInQueue.Set();
        // The thread leaves its loop at the next message boundary; handlers never block, so this is short.
        if (Thread.CurrentThread != _networkThread)
        {
            _networkThread?.Join();
        }
        Close();
        Volatile.Write(ref _stopped, true);
        AnswerStopped();
    }

    /// <summary>Stops safely and waits for the network thread; every later call is answered with <see cref="ResultCode.Abort"/>.</summary>
    public void ShutdownSafely()
    {
        if (Interlocked.CompareExchange(ref _runningState, RunningStateShutdown, RunningStateStartup) != RunningStateStartup)
        {
            return;
        }
        _requestInQueue.Set();
        if (Thread.CurrentThread != _networkThread)
        {
            _networkThread?.Join();
        }
    }

    /// <summary>Sets the sequence; the next call gets <paramref name="seq"/> + 1. Before <see cref="Startup"/>.</summary>
    public void SetMessageId(long seq) => Interlocked.Exchange(ref _sequence, seq);

    /// <summary>The next message id. Any thread.</summary>
    public long GetMessageId() => Interlocked.Increment(ref _sequence);

    /// <summary>Replaces the extractor of message ids from received datagrams (0 = no id). It runs on the network thread.</summary>
    public void SetParseMessageId(Func<BufferBlock, ulong> parse) => _parseMessageId = parse;

    /// <summary>Calls <paramref name="handler"/> for every finished HTTP back context, oldest first, on the calling thread.</summary>
    /// <remarks>When the handler throws, the exception propagates and the rest wait for the next call, in order.</remarks>
    public void HandleHttpResponse(Action<HttpResponseCtx> handler) => Drain(_httpResponses, _httpDelivery, handler);

    /// <summary>Calls <paramref name="handler"/> for every finished or unsolicited UDP back context, oldest first.</summary>
    /// <remarks>When the handler throws, the exception propagates and the rest wait for the next call, in order.</remarks>
    public void HandleUdpResponse(Action<UdpResponseCtx> handler) => Drain(_udpResponses, _udpDelivery, handler);

    /// <summary>The client's clock. Network thread.</summary>
    public ulong GetTickCount() => Timer.Tick();

    /// <summary>
    /// Sends <paramref name="call"/>, or, while the client has not been started, answers it at once with
    /// <see cref="ResultCode.Unavailable"/> instead of leaving it in the inbox. Any thread.
    /// </summary>
    internal void SendStarted(RemotingCall call)
    {
        if (RunningState != RunningStateNone)
        {
            call.Send();
            return;
        }
        Answer(call, ResultCode.Unavailable, NotStarted);
    }

    /// <summary>Posts the chain <paramref name="head"/>…<paramref name="tail"/> to the network thread. Any thread.</summary>
    public void Notify(SlistLinker head, SlistLinker tail)
    {
        var woken = _waitingMessages.ChainQueue(head, tail);
        var state = RunningState;
        if (state == RunningStateAbort)
        {
            AnswerStopped();
            return;
        }
        if (!woken)
        {
            return;
        }
        if (state > RunningStateNone)
        {
            _requestInQueue.Set();
        }
        else if (state < RunningStateNone)
        {
            FlushRequests();
        }
    }

    private static void Drain<T>(FlushQueue<SlistLinker> queue, SlistQueue<SlistLinker> delivery, Action<T> handler) where T : SlistLinker
    {
        var flushed = queue.Flush();
        if (flushed is not null)
        {
            var last = flushed;
            while (last.Next is not null)
            {
                last = last.Next;
            }
            delivery.PushTail(flushed, last);
        }
        while (!delivery.IsEmpty)
        {
            handler((T)delivery.PopHead(1));
        }
    }

    /// <summary>
    /// <paramref name="url"/> parsed. The last one is remembered: calls mostly go to the same few URLs, and
    /// parsing costs more than the rest of a call's bookkeeping. Any thread.
    /// </summary>
    internal Uri ParseUrl(string url)
    {
        var last = Volatile.Read(ref _lastParsed);
        if (last is not null && string.Equals(last.Text, url, StringComparison.Ordinal))
        {
            return last.Uri;
        }
        var uri = new Uri(url);
        Volatile.Write(ref _lastParsed, new ParsedUrl(url, uri));
        return uri;
    }

    private sealed record ParsedUrl(string Text, Uri Uri);

    private void Register<T>(Action<SlistLinker> handler) => _messageHandlers[typeof(T)] = handler;

    private bool Running
    {
        get
        {
            var state = RunningState;
            return state > RunningStateNone && state != RunningStateAbort;
        }
    }

    private void NetworkThreadProc()
    {
        while (Running)
        {
            CommonCheck();
            var message = _waitingMessages.Flush() ?? SpinForMessages();
            if (message is not null)
            {
                Dispatch(message);
                continue;
            }
            if (!_waitingMessages.MarkEmpty())
            {
                continue;
            }
            while (!_requestInQueue.WaitOne(WaitTime()))
            {
                if (Interlocked.CompareExchange(ref _runningState, RunningStateClose, RunningStateShutdown) == RunningStateShutdown
                    || !Running)
                {
                    break;
                }
                CommonCheck();
            }
        }
        if (RunningState == RunningStateAbort)
        {
            return;
        }
        Close();
        RunningRequestsCheck();
        PendingMessagesCheck();
        if (RunningState == RunningStateShutdown)
        {
            FlushRequests();
        }
    }

    // Under load the next message is usually microseconds away; a short spin before declaring the inbox
    // empty spares the producers the wake-up signal and this thread the sleep. While a few calls are
    // running their answers are on the way, so the spin lasts a little longer (bounded in time); with many,
    // messages come often enough and a longer spin only takes a core from the I/O threads.
    private SlistLinker? SpinForMessages()
    {
        var spin = new SpinWait();
        var until = _runningCount is > 0 and <= SpinWhileRunningAtMost
            ? Stopwatch.GetTimestamp() + Stopwatch.Frequency * SpinWhileRunningMicros / 1_000_000
            : 0;
        for (var i = 0; i < SpinBeforeWait || Stopwatch.GetTimestamp() < until; i++)
        {
            spin.SpinOnce(sleep1Threshold: -1);
            var message = _waitingMessages.Flush();
            if (message is not null)
            {
                return message;
            }
        }
        return null;
    }

    private void Dispatch(SlistLinker? message)
    {
        while (message is not null)
        {
            var next = message.Next;
            message.Next = null;
            _handlingLast = next is null;
            if (_messageHandlers.TryGetValue(message.GetType(), out var handler))
            {
                try
                {
                    handler(message);
                }
                catch (Exception e)
                {
                    HandlerFailed(message, e);
                }
            }
            message = next;
        }
        _handlingLast = false;
    }

    // A call must still get its one back context when its handler fails (a malformed URL, say).
    private void HandlerFailed(SlistLinker message, Exception e)
    {
        switch (message)
        {
            case HttpRequestCtx http:
                _httpResponses.ChainQueue(new HttpResponseCtx(http) { Rcode = ResultCode.Except, ErrorMsg = e.Message });
                break;
            case UdpRequestCtx udp:
                _udpResponses.ChainQueue(new UdpResponseCtx { Rcode = ResultCode.Except, ErrorMsg = e.Message, ReqCtx = udp, Channel = udp.Url });
                break;
            default:
                ErrorLog($"[NetworkClient] {message.GetType().Name} failed: {e}");
                break;
        }
    }

    // NB: the wait ends for the next once-a-second check or the earliest deadline in flight, whichever is
    // first, so that a deadline is noticed within milliseconds and not only once a second.
    private int WaitTime()
    {
        var now = Timer.Tick();
        var wake = Math.Min(_lastCheckWithOneSec + 1000, Math.Min(_deadlineAt, _retryPendingAt));
        return wake <= now ? 0 : (int)Math.Min(wake - now, 1000);
    }

    private void CommonCheck()
    {
        var now = Timer.Tick();
        if (now >= _retryPendingAt)
        {
            _retryPendingAt = ulong.MaxValue;
            RetryReadyPending();
        }
        if (now >= _deadlineAt)
        {
            RunningRequestsCheck();
        }
        if (now - _lastCheckWithFiveMin >= 300000)
        {
            DnsCacher.RefreshDemains();
            _lastCheckWithFiveMin = now;
        }
        if (now - _lastCheckWithOneMin >= 60000)
        {
            PingCheck();
            _lastCheckWithOneMin = now;
        }
        if (now - _lastCheckWithOneSec >= 1000)
        {
            UdpChannelsCheck();
            PendingMessagesCheck();
            RunningRequestsCheck();
            DnsCacher.RetryFailed();
            _lastCheckWithOneSec = now;
        }
    }

    private void PendingMessagesCheck()
    {
        if (!_pingRequests.IsEmpty)
        {
            var ping = _pingRequests.PopHead((int)_sendPingRequest);
            while (ping is not null)
            {
                var next = ping.Next;
                ping.Next = null;
                _totalPingRequest--;
                SendRequest((BaseRequest)ping);
                ping = next;
            }
        }
        if (!_pendingMessages.IsEmpty)
        {
            var head = _pendingMessages.Head!;
            var tail = _pendingMessages.Tail!;
            _pendingMessages.Flush();
            Notify(head, tail);
        }
    }

    // Aborts the requests whose deadline passed and finds the earliest deadline of the others.
    private void RunningRequestsCheck()
    {
        var earliest = ulong.MaxValue;
        foreach (var bucket in _runningRequests)
        {
            var request = bucket.Head;
            while (request is not null)
            {
                var next = ((ISlistNode<BaseRequest>)request).Next;
                var rcode = request.CheckIdle();
                if (rcode is not ResultCode.Succeeded and not ResultCode.Unknown)
                {
                    request.Abort(rcode);
                }
                else if (rcode == ResultCode.Succeeded)
                {
                    earliest = Math.Min(earliest, NextDeadline(request));
                }
                request = next;
            }
        }
        _deadlineAt = earliest;
    }

    // The tick at which CheckIdle can first report the request late; MaxValue when it has no deadline.
    private ulong NextDeadline(BaseRequest request)
    {
        var next = request.HardDeadLine == 0 ? ulong.MaxValue : request.HardDeadLine + 1;
        if (request.SoftDeadLine != 0)
        {
            next = Math.Min(next, Math.Min(request.SoftDeadLine + 1, Timer.Tick() + SoftDeadlinePollMs));
        }
        return next;
    }

    private void SendRequest(BaseRequest request)
    {
        _runningRequests[(int)(uint)request.GetMessageId() & (BucketCount - 1)].PushTail(request);
        _runningCount++;
        PeakRunning = Math.Max(PeakRunning, _runningCount);
        request.Startup();
        _deadlineAt = Math.Min(_deadlineAt, NextDeadline(request));
    }

    // Deferred calls that can go now (their group has an address or has failed, their channel is open) are
    // handled at once instead of at the next once-a-second check; the others keep their place and order.
    private void RetryReadyPending()
    {
        if (_pendingMessages.IsEmpty)
        {
            return;
        }
        var message = _pendingMessages.Flush();
        SlistLinker? ready = null;
        SlistLinker? readyTail = null;
        while (message is not null)
        {
            var next = message.Next;
            message.Next = null;
            if (CanGoNow(message))
            {
                if (readyTail is null)
                {
                    ready = message;
                }
                else
                {
                    readyTail.Next = message;
                }
                readyTail = message;
            }
            else
            {
                _pendingMessages.PushTail(message);
            }
            message = next;
        }
        Dispatch(ready);
    }

    private bool CanGoNow(SlistLinker message)
    {
        if (message is not RemotingCall call
            || !DnsCacher.Channels.TryGetValue(DnsCache.GroupKey(call.ParsedUrl), out var group))
        {
            return false;
        }
        if (group.GetBestChannel() is null)
        {
            return group.GetExcept() is not null;
        }
        if (call is not UdpRequestCtx || !_udpChannels.TryGetValue(group.Key, out var channel)
            || channel.GetState() is UdpChannel.StateConnected or UdpChannel.StateClosed)
        {
            return true;
        }
        RetryPendingSoon(ChannelNudgeMs);
        return false;
    }

    private void RetryPendingSoon(uint delayMs) => _retryPendingAt = Math.Min(_retryPendingAt, Timer.Tick() + delayMs);

    private BaseRequest? GetRunningRequest(ulong messageId)
    {
        var request = _runningRequests[(int)(uint)messageId & (BucketCount - 1)].Tail;
        while (request is not null)
        {
            if (request.GetMessageId() == messageId)
            {
                return request;
            }
            request = ((IDlistNode<BaseRequest>)request).Prev;
        }
        return null;
    }

    private void RemoveRunning(BaseRequest request)
    {
        var bucket = _runningRequests[(int)(uint)request.GetMessageId() & (BucketCount - 1)];
        var node = (IDlistNode<BaseRequest>)request;
        if (node.Prev is not null || node.Next is not null || ReferenceEquals(bucket.Head, request))
        {
            bucket.Dechain(request);
            _runningCount--;
        }
    }

    private void AbortRemotingCall(AbortCtx abort)
    {
        abort.Call.MaxRetry = 0;
        GetRunningRequest(abort.Call.MessageId)?.Abort(ResultCode.Abort);
    }

    private void Close()
    {
        foreach (var channel in _udpChannels.Values)
        {
            channel.Close();
        }
        foreach (var bucket in _runningRequests)
        {
            var request = bucket.Head;
            while (request is not null)
            {
                var next = ((ISlistNode<BaseRequest>)request).Next;
                request.Abort(ResultCode.Abort);
                request = next;
            }
        }
    }

    // A call must not vanish because the client was stopped forcibly: whoever posts after the stop empties
    // the inbox, one thread at a time, and answers the calls in it; finished requests stay undelivered.
    private void AnswerStopped()
    {
        while (Volatile.Read(ref _stopped) && !_waitingMessages.IsEmpty)
        {
            if (Interlocked.CompareExchange(ref _answering, 1, 0) != 0)
            {
                return;
            }
            var message = _waitingMessages.Flush();
            while (message is not null)
            {
                var next = message.Next;
                message.Next = null;
                Answer(message, ResultCode.Abort, StoppedMessage);
                message = next;
            }
            Volatile.Write(ref _answering, 0);
        }
    }

    /// <summary>Answers a call context at once, without the network thread; other messages need no answer.</summary>
    private void Answer(SlistLinker message, ResultCode rcode, string errorMsg)
    {
        switch (message)
        {
            case HttpRequestCtx http:
                _httpResponses.ChainQueue(new HttpResponseCtx(http) { Rcode = rcode, ErrorMsg = errorMsg });
                break;
            case UdpRequestCtx udp:
                _udpResponses.ChainQueue(new UdpResponseCtx { Rcode = rcode, ErrorMsg = errorMsg, ReqCtx = udp, Channel = udp.Url });
                break;
        }
    }

    private void FlushRequests()
    {
        do
        {
            var message = _waitingMessages.Flush();
            while (message is not null)
            {
                var next = message.Next;
                message.Next = null;
                switch (message)
                {
                    case HttpRequestCtx or UdpRequestCtx:
                        Answer(message, ResultCode.Abort, StoppedMessage);
                        break;
                    case HttpRequest { Returning: false, RespCtx: { } back }:
                        _httpResponses.ChainQueue(back);
                        break;
                    case UdpRequest { Returning: false, RespCtx: { } back }:
                        _udpResponses.ChainQueue(back);
                        break;
                }
                message = next;
            }
        }
        while (!_waitingMessages.MarkEmpty());
    }
}
