using System.Net;
using System.Net.Sockets;

namespace NetLib;

/// <summary>
/// The one connected datagram socket of an endpoint group. It receives in a loop of its own and posts the
/// datagrams to the network thread; it follows its group's best address. Connecting and moving run as steps;
/// receiving runs outside them, on whichever thread completed the last receive, so a burst of datagrams is
/// read without a thread hop and posted as one chain. <see cref="State"/> changes only atomically, so closing
/// from two threads closes the socket once.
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

    // Datagrams read in one go before they are posted, so that the network thread sees them soon.
    private const int MostPerPost = 32;

    private readonly NetworkClient _client;
    private readonly Func<Task?>[] _steps;
    // NB: the task-returning receive hides a datagram cut to the block's size; these arguments report it.
    // They are made once and serve every receive of the channel, one at a time.
    private readonly SocketAsyncEventArgs _receive = new();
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
        _steps = [BeginConnect, EndConnect, BeginDisconnect, EndDisconnect];
        _receive.Completed += (_, _) => ReceiveLoop(completed: true);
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
        if (Except is not null || State is not (StateConnected or StateReconnect))
        {
            Close();
            return;
        }
        // NB: receiving starts once this chain of steps has ended, so a move it may ask for starts a chain
        // of its own and never overlaps this one.
        ThreadPool.UnsafeQueueUserWorkItem(static channel => channel.ReceiveLoop(completed: false), this, preferLocal: false);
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
        Interlocked.CompareExchange(ref _state, StateConnected, StateConnecting);
        return null;
    }

    // Receives until a receive has to wait (its completion runs this again on an I/O thread) or the channel
    // stops receiving: closed, failed, or moving to another address once the running receive has ended.
    private void ReceiveLoop(bool completed)
    {
        var e = _receive;
        SlistLinker? head = null;
        SlistLinker? tail = null;
        var count = 0;
        while (true)
        {
            if (completed)
            {
                if (e.SocketError is not SocketError.Success and not SocketError.MessageSize)
                {
                    Except = new SocketException((int)e.SocketError);
                    break;
                }
                if (Take(e) is { } back)
                {
                    if (tail is null)
                    {
                        head = back;
                    }
                    else
                    {
                        tail.Next = back;
                    }
                    tail = back;
                    if (++count == MostPerPost)
                    {
                        _client.Notify(head!, tail);
                        head = tail = null;
                        count = 0;
                    }
                }
            }
            if (State != StateConnected)
            {
                break;
            }
            var block = BufBlk ??= new BufferBlock(BlockSize);
            e.SetBuffer(block.Data, 0, block.Data.Length);
            bool pending;
            try
            {
                pending = Sock.ReceiveAsync(e);
            }
            catch (Exception failure) when (failure is ObjectDisposedException or SocketException)
            {
                Except = failure;
                break;
            }
            if (pending)
            {
                // NB: from here the completion owns the arguments; only the chain read so far is still ours.
                if (head is not null)
                {
                    _client.Notify(head, tail!);
                }
                return;
            }
            completed = true;
        }
        if (head is not null)
        {
            _client.Notify(head, tail!);
        }
        if (Except is null && State == StateReconnect)
        {
            OnStepStart(_steps[2]);
            return;
        }
        Close();
    }

    // The answer of one completed receive; null for an empty datagram. The receive block stays with the
    // channel; the answer gets its bytes in a block of their own size.
    private UdpResponseCtx? Take(SocketAsyncEventArgs e)
    {
        // NB: a cut datagram may report its full length, more than the block holds; Linux reports the cut
        // with a flag, Windows with an error.
        var bytes = Math.Min(e.BytesTransferred, e.Count);
        if (bytes <= 0)
        {
            return null;
        }
        var datagram = new BufferBlock(e.Buffer.AsSpan(0, bytes).ToArray(), bytes);
        var back = new UdpResponseCtx { Rcode = ResultCode.Succeeded, Datagrams = datagram, Channel = Url };
        if (e.SocketError == SocketError.MessageSize || (e.SocketFlags & SocketFlags.Truncated) != 0)
        {
            back.Rcode = ResultCode.Except;
            back.ErrorMsg = TruncatedMessage;
        }
        return back;
    }

    // A datagram socket is re-targeted by connecting it again, so "disconnecting" only clears the deadline.
    private Task? BeginDisconnect()
    {
        Volatile.Write(ref _softDeadLine, 0);
        Step = _steps[3];
        return StartOperation(Task.CompletedTask);
    }

    private Task? EndDisconnect() =>
        Interlocked.CompareExchange(ref _state, StateBeforeConnect, StateReconnect) == StateReconnect
            ? BeginConnect()
            : null;
}
