using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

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

    private readonly WebApplication _app;
    private readonly PlayerStore _players;
    private readonly PresenceService _presence;
    private int _disposed;

    private GameServerHost(WebApplication app, PlayerStore players, PresenceService presence, Uri baseUrl)
    {
        _app = app;
        _players = players;
        _presence = presence;
        BaseUrl = baseUrl;
        UdpUrl = new Uri($"udp://127.0.0.1:{presence.Port}/");
    }

    /// <summary>The HTTP address, ending with "/".</summary>
    public Uri BaseUrl { get; }

    /// <summary>The UDP address, "udp://127.0.0.1:PORT/".</summary>
    public Uri UdpUrl { get; }

    public static async Task<GameServerHost> StartAsync(GameServerOptions options, CancellationToken cancellation = default)
    {
        var players = new PlayerStore(options.DatabasePath, options.Catalogue);
        PresenceService? presence = null;
        try
        {
            presence = new PresenceService(options.UdpPort, players, options.Clock);
            // Not the working directory: its configuration files would reconfigure the server, and
            // reloading them on change would watch every folder under it (all of / for a game started there).
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = ["--hostBuilder:reloadConfigOnChange=false"] });
            builder.Logging.ClearProviders();
            builder.WebHost.UseKestrel(k =>
            {
                k.Listen(IPAddress.Loopback, options.HttpPort);
                k.Limits.MaxRequestBodySize = MaxBodyBytes;
            });
            var app = builder.Build();
            var api = new GameApi(players, new ReceiptVerifier(options.ReceiptPublicKeyPath), options.Clock, LeaderboardSize);
            api.Map(app);
            await app.StartAsync(cancellation);
            var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
            return new GameServerHost(app, players, presence, new Uri($"http://127.0.0.1:{address.Port}/"));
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
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _presence.DisposeAsync();
        _players.Dispose();
    }
}
