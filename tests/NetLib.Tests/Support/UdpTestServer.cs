using System.Net;
using System.Net.Sockets;

namespace NetLib.Tests.Support;

/// <summary>
/// Loopback datagram server. A request is an 8-byte little-endian id followed by one command byte, which
/// chooses the answer: the datagram itself, twice, late, not at all, with the id zeroed, or preceded by an
/// empty datagram.
/// </summary>
public sealed class UdpTestServer
{
    public const byte Echo = 0;
    public const byte Twice = 1;
    public const byte Late = 2;
    public const byte Silent = 3;
    public const byte NoId = 4;
    public const byte EmptyFirst = 5;

    private static readonly Lazy<UdpTestServer> s_shared = new(() => new UdpTestServer(IPAddress.Loopback, 0));
    private readonly Socket _socket;
    private int _received;

    /// <summary>A server on <paramref name="address"/>; port 0 picks a free one. It runs until the process ends.</summary>
    public UdpTestServer(IPAddress address, int port)
    {
        _socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(new IPEndPoint(address, port));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
        new Thread(Loop) { IsBackground = true, Name = "UDP test server" }.Start();
    }

    public static UdpTestServer Shared => s_shared.Value;

    public int Port { get; }

    /// <summary>Requests received so far.</summary>
    public int Received => Volatile.Read(ref _received);

    public string Url => $"udp://127.0.0.1:{Port}/";

    public static byte[] Request(ulong id, byte command, int extra = 0)
    {
        var data = new byte[9 + extra];
        BitConverter.TryWriteBytes(data.AsSpan(0, 8), id);
        data[8] = command;
        return data;
    }

    private void Loop()
    {
        var buffer = new byte[2048];
        while (true)
        {
            EndPoint from = new IPEndPoint(_socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
            var n = _socket.ReceiveFrom(buffer, ref from);
            if (n < 9)
            {
                continue;
            }
            Interlocked.Increment(ref _received);
            var answer = buffer.AsSpan(0, n).ToArray();
            switch (answer[8])
            {
                case Echo:
                    _socket.SendTo(answer, from);
                    break;
                case Twice:
                    _socket.SendTo(answer, from);
                    _socket.SendTo(answer, from);
                    break;
                case Late:
                    var target = from;
                    Task.Delay(3800).ContinueWith(_ => _socket.SendTo(answer, target));
                    break;
                case NoId:
                    Array.Clear(answer, 0, 8);
                    _socket.SendTo(answer, from);
                    break;
                case EmptyFirst:
                    _socket.SendTo([], from);
                    _socket.SendTo(answer, from);
                    break;
            }
        }
    }
}
