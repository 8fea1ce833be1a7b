using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Tolvi.GameServer;

/// <summary>
/// The UDP side: one datagram in, one out. Bytes 0–7 are the caller's message id (little-endian), byte 8
/// the kind; a ping answers the players online and the server time, a presence marks the player online
/// and answers the count, or kind byte then 0xFF when its MAC, player or time is wrong. UDP has no TLS,
/// so a presence never carries the token: it carries the player id, the sender's time and
/// HMAC-SHA256 over both, keyed with the SHA-256 hex of the token (what the server keeps).
/// </summary>
public sealed class PresenceService : IAsyncDisposable
{
    public const byte Ping = 1;
    public const byte Presence = 2;
    public const byte Refused = 0xFF;
    private const int HeaderBytes = 9;
    private const long OnlineWindowMs = 60_000;
    private const long ClockWindowMs = 120_000;
    private const int MacHexBytes = 64;
    private const int MaxPlayerIdBytes = 64;
    private const int PresenceHeaderBytes = HeaderBytes + 8 + MacHexBytes;

    private readonly UdpClient _socket;
    private readonly PlayerStore _players;
    private readonly Func<DateTimeOffset> _clock;
    private readonly ConcurrentDictionary<string, long> _lastSeen = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public PresenceService(int port, PlayerStore players, Func<DateTimeOffset> clock)
    {
        _players = players;
        _clock = clock;
        _socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
        Port = ((IPEndPoint)_socket.Client.LocalEndPoint!).Port;
        _loop = Task.Run(ReceiveLoop);
    }

    public int Port { get; }

    /// <summary>Players whose presence arrived within the last minute.</summary>
    public int Online()
    {
        var since = _clock().ToUnixTimeMilliseconds() - OnlineWindowMs;
        return _lastSeen.Count(p => p.Value >= since);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _socket.Dispose();
        try
        {
            await _loop;
        }
        catch (OperationCanceledException)
        {
        }
        _stop.Dispose();
    }

    private async Task ReceiveLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            UdpReceiveResult received;
            try
            {
                received = await _socket.ReceiveAsync(_stop.Token);
            }
            catch (SocketException)
            {
                // A peer that went away makes the next receive report it on Linux; the socket is still good.
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            var answer = Answer(received.Buffer);
            if (answer is null)
                continue;
            try
            {
                await _socket.SendAsync(answer, received.RemoteEndPoint, _stop.Token);
            }
            catch (SocketException)
            {
                // The peer went away before its answer: the next datagram is another's.
            }
            catch (ObjectDisposedException)
            {
                // The server stopped between the datagram and its answer.
                return;
            }
        }
    }

    private byte[]? Answer(byte[] request)
    {
        if (request.Length < HeaderBytes)
            return null;
        switch (request[8])
        {
            case Ping:
                var ping = new byte[HeaderBytes + 12];
                request.AsSpan(0, HeaderBytes).CopyTo(ping);
                BinaryPrimitives.WriteUInt32LittleEndian(ping.AsSpan(HeaderBytes), (uint)Online());
                BinaryPrimitives.WriteInt64LittleEndian(ping.AsSpan(HeaderBytes + 4), _clock().ToUnixTimeMilliseconds());
                return ping;
            case Presence:
                var player = Verify(request);
                if (player is null)
                    return [.. request.AsSpan(0, HeaderBytes), Refused];
                _lastSeen[player] = _clock().ToUnixTimeMilliseconds();
                var presence = new byte[HeaderBytes + 4];
                request.AsSpan(0, HeaderBytes).CopyTo(presence);
                BinaryPrimitives.WriteUInt32LittleEndian(presence.AsSpan(HeaderBytes), (uint)Online());
                return presence;
            default:
                return null;
        }
    }

    /// <summary>The player a presence datagram proves, or null. The MAC covers "KIND:PLAYER_ID:UNIX_MS".</summary>
    private string? Verify(byte[] request)
    {
        if (request.Length <= PresenceHeaderBytes || request.Length > PresenceHeaderBytes + MaxPlayerIdBytes)
            return null;
        var sentAt = BinaryPrimitives.ReadInt64LittleEndian(request.AsSpan(HeaderBytes));
        var now = _clock().ToUnixTimeMilliseconds();
        if (sentAt < now - ClockWindowMs || sentAt > now + ClockWindowMs)
            return null;
        var player = Encoding.ASCII.GetString(request, PresenceHeaderBytes, request.Length - PresenceHeaderBytes);
        var key = _players.TokenHashOf(player);
        if (key is null)
            return null;
        var expected = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.ASCII.GetBytes(key),
            Encoding.ASCII.GetBytes($"{Presence}:{player}:{sentAt}"))));
        return CryptographicOperations.FixedTimeEquals(expected, request.AsSpan(HeaderBytes + 8, MacHexBytes)) ? player : null;
    }
}
