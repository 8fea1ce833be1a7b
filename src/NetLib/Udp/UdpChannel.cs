using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace NetLib;

/// <summary>
/// The one connected datagram socket of an endpoint group. A receiving thread of its own reads it and posts
/// the datagrams to the network thread; it follows its group's best address. Connecting and moving run as
/// steps, on the network thread for the first connect and on the receiving thread for a move. <see cref="State"/>
/// changes only atomically, so closing from two threads closes the socket once.
/// </summary>
/// <remarks>
/// The socket is non-blocking and used only through plain calls, never the runtime's waiting operations:
/// those make every arriving datagram wake a sleeping event thread and then a pool thread, and on a busy
/// channel the sender pays for each wake-up more than for the datagram. The receiving thread instead goes on
/// reading for a moment after each datagram, so a steady stream is read without any thread sleeping, and
/// only waits on the socket once it has been quiet.
/// </remarks>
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
    // How long the receiving thread keeps reading after a datagram before it waits on the socket.
    private const int ReadOnMicros = 200;
    // A wait on a quiet socket is bounded, so that a move to another address starts without traffic.
    private const int QuietWaitMicros = 250_000;
    private static readonly long s_readOnTicks = Stopwatch.Frequency * ReadOnMicros / 1_000_000;

    private readonly NetworkClient _client;
    private readonly Func<Task?>[] _steps;
    private Thread? _receiver;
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
        Sock.Blocking = false;
        _steps = [BeginConnect, EndConnect, BeginDisconnect, EndDisconnect];
        Connect();
    }

    /// <summary>The socket, shared by every UDP call of the group.</summary>
    public Socket Sock { get; }

    /// <summary>
    /// The receive block, allocated when the first receive starts and kept for the next ones. It holds one
    /// byte more than <see cref="BlockSize"/>, so that a longer datagram shows as such.
    /// </summary>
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
        // NB: a move runs on the receiving thread, which goes on receiving once this returns. The first
        // connect starts the thread only after its chain has ended, so a move never overlaps it.
        if (_receiver is null)
        {
            _receiver = new Thread(ReceiveLoop) { Name = "UDP Receive", IsBackground = true };
            _receiver.Start();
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
        // Connecting a datagram socket only sets its peer and never waits.
        Sock.Connect(new IPEndPoint(target, Channel.BaseUri.Port));
        return StartOperation(Task.CompletedTask);
    }

    private Task? EndConnect()
    {
        Interlocked.CompareExchange(ref _state, StateConnected, StateConnecting);
        return null;
    }

    // The receiving thread: receives until the channel closes or fails, and moves it when asked.
    private void ReceiveLoop()
    {
        while (true)
        {
            Receive();
            if (Except is not null || State != StateReconnect)
            {
                Close();
                return;
            }
            OnStepStart(_steps[2]);
            if (State is not (StateConnected or StateReconnect))
            {
                return;
            }
        }
    }

    // Receives while the channel is connected, posting what it read as one chain whenever the socket is
    // empty (at most MostPerPost datagrams at a time).
    private void Receive()
    {
        var block = BufBlk ??= new BufferBlock(BlockSize + 1);
        SlistLinker? head = null;
        SlistLinker? tail = null;
        var count = 0;
        var spin = new SpinWait();
        long lastDatagram = 0;
        while (State == StateConnected)
        {
            int bytes;
            SocketError error;
            try
            {
                bytes = Sock.Receive(block.Data, 0, block.Data.Length, SocketFlags.None, out error);
            }
            catch (ObjectDisposedException failure)
            {
                Except = failure;
                break;
            }
            if (error is SocketError.Success or SocketError.MessageSize)
            {
                lastDatagram = Stopwatch.GetTimestamp();
                spin = default;
                if (Take(block.Data, bytes, error) is not { } back)
                {
                    continue;
                }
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
                continue;
            }
            if (error != SocketError.WouldBlock)
            {
                Except = new SocketException((int)error);
                break;
            }
            if (head is not null)
            {
                _client.Notify(head, tail!);
                head = tail = null;
                count = 0;
            }
            if (Stopwatch.GetTimestamp() - lastDatagram < s_readOnTicks)
            {
                spin.SpinOnce(sleep1Threshold: -1);
                continue;
            }
            try
            {
                Sock.Poll(QuietWaitMicros, SelectMode.SelectRead);
            }
            catch (Exception failure) when (failure is ObjectDisposedException or SocketException)
            {
                Except = failure;
                break;
            }
        }
        if (head is not null)
        {
            _client.Notify(head, tail!);
        }
    }

    // The answer of one receive; null for an empty datagram. The receive block stays with the channel; the
    // answer gets its bytes in a block of their own size.
    private UdpResponseCtx? Take(byte[] data, int received, SocketError error)
    {
        // NB: a datagram longer than the block fills it and its spare byte; Windows reports the cut as an error.
        var truncated = error == SocketError.MessageSize || received > BlockSize;
        var bytes = truncated ? BlockSize : received;
        if (bytes <= 0)
        {
            return null;
        }
        var datagram = new BufferBlock(data.AsSpan(0, bytes).ToArray(), bytes);
        var back = new UdpResponseCtx { Rcode = ResultCode.Succeeded, Datagrams = datagram, Channel = Url };
        if (truncated)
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
