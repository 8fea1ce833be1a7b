/*
 * Measures 16-byte UDP round trips to an echo thread in the same process, through NetworkClient
 * and through a bare socket. Setup binds the echo socket and starts its thread before either
 * client sends, and makes one warm-up trip. The raw cases just count datagrams, while NetLibTrips
 * tags each request with its message id so the client can match the reply. Cleanup closes the
 * clients before the echo socket, whose disposal ends the thread.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using NetLib;

namespace Tolvi.Benchmarks.Network;

/// <summary>
/// UDP round trips against a loopback echo thread: the network library's calls, matched by message id,
/// against a raw connected socket doing send and receive in a loop, one at a time and with 64 in flight.
/// </summary>
[MemoryDiagnoser]
public class UdpBenchmarks
{
    private const int Trips = 256;

    private Socket _echo = null!;
    private Socket _raw = null!;
    private NetworkClient _client = null!;
    private string _url = string.Empty;
    private Action<UdpResponseCtx> _count = null!;
    private int _done;
    private readonly byte[] _rawBuffer = new byte[64];
    private readonly byte[] _rawRequest = new byte[16];

    [GlobalSetup]
    public void Setup()
    {
        _echo = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _echo.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var endpoint = (IPEndPoint)_echo.LocalEndPoint!;
        new Thread(Echo) { IsBackground = true }.Start();
        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _raw.Connect(endpoint);
        _url = $"udp://127.0.0.1:{endpoint.Port}/";
        _client = new NetworkClient();
        // Reads the id from the first 8 bytes, where NetLibTrips writes it; the echo returns the
        // bytes unchanged. The two places must keep the same offset and byte order.
        _client.SetParseMessageId(block => BitConverter.ToUInt64(block.Data, 0));
        _client.Startup();
        _count = _ => _done++;
        // The first call waits for the channel to connect.
        NetLibTrips(1, 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.ShutdownSafely();
        _raw.Dispose();
        _echo.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Trips)]
    public int RawSocketSequential()
    {
        for (var i = 0; i < Trips; i++)
        {
            _raw.Send(_rawRequest);
            _raw.Receive(_rawBuffer);
        }
        return Trips;
    }

    [Benchmark(OperationsPerInvoke = Trips)]
    public int RawSocket64InFlight()
    {
        var sent = 0;
        for (; sent < 64; sent++)
        {
            _raw.Send(_rawRequest);
        }
        // Each reply frees a slot for one more request. After 192 replies sent reaches 256, and
        // the last 64 passes just receive, so no reply is left over for the next invocation.
        for (var received = 0; received < Trips; received++)
        {
            _raw.Receive(_rawBuffer);
            if (sent < Trips)
            {
                _raw.Send(_rawRequest);
                sent++;
            }
        }
        return Trips;
    }

    [Benchmark(OperationsPerInvoke = Trips)]
    public int NetLibSequential() => NetLibTrips(Trips, 1);

    [Benchmark(OperationsPerInvoke = Trips)]
    public int NetLib64InFlight() => NetLibTrips(Trips, 64);

    private int NetLibTrips(int trips, int inFlight)
    {
        _done = 0;
        var sent = 0;
        var spin = new SpinWait();
        while (_done < trips)
        {
            while (sent < trips && sent - _done < inFlight)
            {
                var ctx = new UdpRequestCtx(_client, _url, new BufferBlock(16));
                BitConverter.TryWriteBytes(ctx.Datagrams.Data, ctx.MessageId);
                // The length is set by hand: the id at the front and the rest as padding, to match
                // the 16 bytes the raw cases send.
                ctx.Datagrams.Bytes = 16;
                ctx.Send();
                sent++;
            }
            var before = _done;
            _client.HandleUdpResponse(_count);
            if (_done == before)
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }
        }
        return _done;
    }

    private void Echo()
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        try
        {
            while (true)
            {
                // Blocks until a datagram comes and puts the sender's address in from, which is
                // where the reply goes. Disposing _echo makes this throw, and the catches below
                // turn that into the thread's normal end.
                var n = _echo.ReceiveFrom(buffer, ref from);
                _echo.SendTo(buffer.AsSpan(0, n), from);
            }
        }
        catch (ObjectDisposedException)
        {
        }
        catch (SocketException)
        {
        }
    }
}
