using Tolvi.Hosting;

namespace Tolvi.GameServer;

/// <summary>
/// The demo game service on 127.0.0.1: JSON calls under "/api/" (profile, offline sync, receipts,
/// daily reward, leaderboard) and the UDP ping and presence datagrams. Used by
/// <c>tolvi-content game-server</c>, by the desktop when no game server is configured, and by tests.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    private const int LeaderboardSize = 10;
    private const int MaxBodyBytes = 64 * 1024;

    private readonly LoopbackWebHost _http;
    private readonly PlayerStore _players;
    private readonly PresenceService _presence;
    private int _disposed;

    private GameServerHost(LoopbackWebHost http, PlayerStore players, PresenceService presence)
    {
        _http = http;
        _players = players;
        _presence = presence;
        UdpUrl = new Uri($"udp://127.0.0.1:{presence.Port}/");
    }

    /// <summary>The HTTP address, ending with "/".</summary>
    public Uri BaseUrl => _http.BaseUrl;

    /// <summary>The UDP address, "udp://127.0.0.1:PORT/".</summary>
    public Uri UdpUrl { get; }

    public static async Task<GameServerHost> StartAsync(GameServerOptions options, CancellationToken cancellation = default)
    {
        var players = new PlayerStore(options.DatabasePath, options.Catalogue);
        PresenceService? presence = null;
        try
        {
            presence = new PresenceService(options.UdpPort, players, options.Clock);
            var api = new GameApi(players, new ReceiptVerifier(options.ReceiptPublicKeyPath),
                new RegistrationLimiter(options.RegistrationBurst, (long)options.RegistrationRefill.TotalMilliseconds), options.Clock, LeaderboardSize);
            var http = await LoopbackWebHost.StartAsync(api.Map, options.HttpPort, kestrel: k => k.Limits.MaxRequestBodySize = MaxBodyBytes, cancellation: cancellation);
            return new GameServerHost(http, players, presence);
        }
        catch
        {
            if (presence is not null)
                await presence.DisposeAsync();
            players.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
            return;
        await _http.DisposeAsync();
        await _presence.DisposeAsync();
        _players.Dispose();
    }
}
