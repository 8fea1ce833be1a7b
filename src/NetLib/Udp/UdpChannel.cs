using System.Net;
using System.Net.Sockets;

namespace NetLib;

/// <summary>
/// The one connected datagram socket of an endpoint group. It receives in an endless loop and posts every
/// datagram to the network thread; it follows its group's best address. Steps run on I/O completion
/// threads; <see cref="State"/> changes only atomically, so closing from two threads closes the socket once.
/// </summary>
public sealed class UdpChannel : AsyncExchange
{
    /// <summary>Closed for good; the client replaces the object.</summary>
    public const int StateClosed = -1;
    /// <summary>About to connect.</summary>
    public const int StateBeforeConnect = 0;
    /// <summary>Connecting.</summary>
    public const int StateConnecting = 1;
    /// <summary>Connected and receiving.</summary>
    public const int StateConnected = 2;
    /// <summary>Moving to another address once the running receive ends.</summary>
    public const int StateReconnect = 3;

    /// <summary>Capacity of every receive block.</summary>
    public const int BlockSize = 1200;

    /// <summary>Error message of an answer that did not fit the receive block.</summary>
    public const string TruncatedMessage = "The datagram was longer than the 1200-byte receive block and was cut off";

    private readonly NetworkClient _client;
    private readonly Func<Task?>[] _steps;
    // NB: the task-returning receive hides a datagram cut to the block's size; these arguments report it.
    private readonly SocketAsyncEventArgs _receive = new();
    private TaskCompletionSource<int>? _received;
    private bool _truncated;
    private int _state;
    private ulong _softDeadLine;

    internal UdpChannel(NetworkClient client, string url, ChannelInfo reporter, ChannelStatistic stat)
    {
        _client = client;
        Url = url;
        Reporter = reporter;
        Channel = stat;
        // NB: dual mode, so that one socket can follow its group from an IPv4 to an IPv6 address and back.
        Sock = Socket.OSSupportsIPv6
            ? new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = true }
            : new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _steps = [BeginConnect, EndConnect, BeginReceive, EndReceive, BeginDisconnect, EndDisconnect];
        _receive.Completed += (_, e) => ReceiveCompleted(e);
        Connect();
    }

    /// <summary>The socket, shared by every UDP call of the group.</summary>
    public Socket Sock { get; }

    /// <summary>The receive block, allocated when the first receive starts and kept for the next ones.</summary>
    public BufferBlock? BufBlk { get; private set; }

    /// <summary>URL of the call that created the channel.</summary>
    public string Url { get; }

    /// <summary>The endpoint group.</summary>
    public ChannelInfo Reporter { get; }

    /// <summary>The address the socket is connected to.</summary>
    public ChannelStatistic Channel { get; private set; }

    /// <summary>Current state.</summary>
    public int State => Volatile.Read(ref _state);

    /// <summary>Current state.</summary>
    public int GetState() => State;

    /// <summary>Starts connecting.</summary>
    public void Connect()
    {
        Volatile.Write(ref _state, StateBeforeConnect);
        OnStepStart(_steps[0]);
    }

    /// <summary>Moves to another address; the change must get under way within 1000 ms. Network thread.</summary>
    public void ChangeServerEp(ChannelStatistic stat)
    {
        Channel = stat;
        Volatile.Write(ref _softDeadLine, _client.Timer.Tick() + 1000);
        Interlocked.CompareExchange(ref _state, StateReconnect, StateConnected);
    }

    /// <summary>False when the channel is closed, or has just been closed for missing its deadline. Network thread.</summary>
    public bool CheckIdle()
    {
        if (State == StateClosed)
        {
            return false;
        }
        var deadline = Volatile.Read(ref _softDeadLine);
        if (deadline == 0 || _client.Timer.Tick() <= deadline)
        {
            return true;
        }
        Close();
        return false;
    }

    /// <summary>Closes the socket once and posts the channel to the network thread.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _state, StateClosed) == StateClosed)
        {
            return;
        }
        Sock.Dispose();
        _client.Notify(this, this);
    }

    /// <inheritdoc />
    protected override void OnStepFinish()
    {
        if (Except is not null)
        {
            Close();
            return;
        }
        if (BufBlk is { Bytes: > 0 } received)
        {
            // The receive block stays with the channel; the answer gets its bytes in a block of their own size.
            var datagram = new BufferBlock(received.Data.AsSpan(0, received.Bytes).ToArray(), received.Bytes);
            received.Bytes = 0;
            var back = new UdpResponseCtx { Rcode = ResultCode.Succeeded, Datagrams = datagram, Channel = Url };
            if (_truncated)
            {
                back.Rcode = ResultCode.Except;
                back.ErrorMsg = TruncatedMessage;
            }
            _client.Notify(back, back);
        }
        switch (State)
        {
            case StateConnected:
                RestartWith(_steps[2]);
                break;
            case StateReconnect:
                RestartWith(_steps[4]);
                break;
            default:
                Close();
                break;
        }
    }

    private Task? BeginConnect()
    {
        if (Interlocked.CompareExchange(ref _state, StateConnecting, StateBeforeConnect) != StateBeforeConnect)
        {
            return null;
        }
        var ip = Channel.Ip ?? throw new InvalidOperationException($"No resolved address for {Channel.BaseUri}");
        var target = Sock.AddressFamily == AddressFamily.InterNetworkV6 && ip.AddressFamily == AddressFamily.InterNetwork
            ? ip.MapToIPv6()
            : ip;
        Step = _steps[1];
        return StartOperation(Sock.ConnectAsync(new IPEndPoint(target, Channel.BaseUri.Port)));
    }

    private Task? EndConnect()
    {
        PendingResult!.GetAwaiter().GetResult();
        return Interlocked.CompareExchange(ref _state, StateConnected, StateConnecting) == StateConnecting
            ? BeginReceive()
            : null;
    }

    private Task? BeginReceive()
    {
        var block = BufBlk ??= new BufferBlock(BlockSize);
        block.Bytes = 0;
        _truncated = false;
        Step = _steps[3];
        var received = new TaskCompletionSource<int>();
        _received = received;
        _receive.SetBuffer(block.Data, 0, block.Data.Length);
        if (!Sock.ReceiveAsync(_receive))
        {
            ReceiveCompleted(_receive);
        }
        return StartOperation(received.Task);
    }

    private void ReceiveCompleted(SocketAsyncEventArgs e)
    {
        var received = _received!;
        // Linux reports a cut datagram with a flag, Windows with an error.
        if (e.SocketError is SocketError.Success or SocketError.MessageSize)
        {
            _truncated = e.SocketError == SocketError.MessageSize || (e.SocketFlags & SocketFlags.Truncated) != 0;
            // NB: a cut datagram may report its full length, more than the block holds.
            received.SetResult(Math.Min(e.BytesTransferred, e.Count));
        }
        else
        {
            received.SetException(new SocketException((int)e.SocketError));
        }
    }

    private Task? EndReceive()
    {
        BufBlk!.Bytes = ((Task<int>)PendingResult!).GetAwaiter().GetResult();
        return null;
    }

    // A datagram socket is re-targeted by connecting it again, so "disconnecting" only clears the deadline.
    private Task? BeginDisconnect()
    {
        Volatile.Write(ref _softDeadLine, 0);
        Step = _steps[5];
        return StartOperation(Task.CompletedTask);
    }

    private Task? EndDisconnect() =>
        Interlocked.CompareExchange(ref _state, StateBeforeConnect, StateReconnect) == StateReconnect
            ? BeginConnect()
            : null;
}
