using System.Net;
using System.Net.Sockets;

namespace Tolvi.Tests.ScriptHost.Network;

/// <summary>
/// A datagram socket on 127.0.0.1 that sends every datagram back. A datagram whose byte 8 is
/// <see cref="PushFirst"/> is preceded by an unsolicited one: eight zero bytes (no message id) and "push".
/// </summary>
public sealed class UdpEchoServer : IDisposable
{
    public const byte PushFirst = 1;

    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Thread _thread;

    public UdpEchoServer()
    {
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Url = $"udp://127.0.0.1:{((IPEndPoint)_socket.LocalEndPoint!).Port}/";
        _thread = new Thread(Loop) { IsBackground = true, Name = "UDP echo" };
        _thread.Start();
    }

    public string Url { get; }

    public void Dispose()
    {
        _socket.Dispose();
        _thread.Join(TimeSpan.FromSeconds(5));
    }

    private void Loop()
    {
        var buffer = new byte[2048];
        byte[] push = [0, 0, 0, 0, 0, 0, 0, 0, .. "push"u8];
        try
        {
            while (true)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = _socket.ReceiveFrom(buffer, ref from);
                if (n > 8 && buffer[8] == PushFirst) _socket.SendTo(push, from);
                _socket.SendTo(buffer.AsSpan(0, n), SocketFlags.None, from);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The socket was closed by Dispose: the server's end.
        }
    }
}
