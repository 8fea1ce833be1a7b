using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tolvi.GameServer.Tests;

/// <summary>A game server on loopback over a fresh data folder, with a billing key made here and a clock tests can move.</summary>
public sealed class GameServerFixture : IAsyncDisposable
{
    /// <summary>
    /// No start coins are given, and the tests count balances from zero: quest_a pays 50, a spend
    /// takes 20, and 30 remain.
    /// </summary>
    public static readonly GameCatalogue Catalogue = new(
        new Dictionary<string, long> { ["coins_100"] = 100, ["coins_550"] = 550 },
        new Dictionary<string, long> { ["quest_a"] = 50, ["quest_b"] = 80 },
        25);

    private readonly GameCatalogue _catalogue;
    private readonly Func<GameServerOptions, GameServerOptions> _configure;

    private GameServerFixture(string folder, RSA billingKey, GameCatalogue catalogue, Func<GameServerOptions, GameServerOptions> configure)
    {
        Folder = folder;
        BillingKey = billingKey;
        _catalogue = catalogue;
        _configure = configure;
    }

    public string Folder { get; }

    public RSA BillingKey { get; }

    /// <summary>
    /// The server reads this through a delegate, so setting it moves the time of a running server
    /// at once.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 12, 24, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Null only until StartAsync has awaited RestartAsync, because a constructor cannot await the
    /// start.
    /// </summary>
    public GameServerHost Server { get; private set; } = null!;

    public string DatabasePath => Path.Combine(Folder, "game-server.db");

    /// <param name="catalogue">What the server pays out; <see cref="Catalogue"/> when null.</param>
    /// <param name="configure">Changes to the server's options, such as its registration limit.</param>
    public static async Task<GameServerFixture> StartAsync(GameCatalogue? catalogue = null, Func<GameServerOptions, GameServerOptions>? configure = null)
    {
        var folder = Directory.CreateTempSubdirectory("tolvi-gameserver-").FullName;
        var key = RSA.Create(2048);
        File.WriteAllText(Path.Combine(folder, "billing-public.pem"), key.ExportSubjectPublicKeyInfoPem());
        var fixture = new GameServerFixture(folder, key, catalogue ?? Catalogue, configure ?? (o => o));
        await fixture.RestartAsync();
        return fixture;
    }

    /// <summary>Stops the running server (if any) and starts another on the same data file.</summary>
    public async Task RestartAsync()
    {
        if (Server is not null)
            await Server.DisposeAsync();
        Server = await GameServerHost.StartAsync(_configure(new GameServerOptions(DatabasePath, Path.Combine(Folder, "billing-public.pem"), _catalogue) { Clock = () => Now }));
    }

    public HttpClient Client(string? token = null)
    {
        // The address is that of the server running now, so a test needs a new client after
        // RestartAsync.
        var http = new HttpClient { BaseAddress = Server.BaseUrl, Timeout = TimeSpan.FromSeconds(10) };
        if (token is not null)
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return http;
    }

    /// <summary>A new player's token and id.</summary>
    public async Task<(string Token, string PlayerId)> NewPlayer(string? name = null)
    {
        using var http = Client();
        // The status is dropped; a refused request shows up as a missing token property on the
        // next line.
        var (_, json) = await Call(http, HttpMethod.Post, "api/players", name is null ? "{}" : JsonSerializer.Serialize(new { name }));
        return (json.GetProperty("token").GetString()!, json.GetProperty("playerId").GetString()!);
    }

    /// <summary>A receipt as the billing simulator writes and signs it; one of an earlier version names no buyer.</summary>
    public (string Data, string Signature) Receipt(string orderId, string productId, RSA? signer = null, string? accountId = null)
    {
        var data = accountId is null
            ? JsonSerializer.Serialize(new { orderId, productId, purchaseTime = 1766570400000L, purchaseToken = "t" + orderId })
            : JsonSerializer.Serialize(new { orderId, productId, purchaseTime = 1766570400000L, purchaseToken = "t" + orderId, accountId });
        return (data, Convert.ToBase64String((signer ?? BillingKey).SignData(Encoding.UTF8.GetBytes(data), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)));
    }

    public static async Task<(int Status, JsonElement Json)> Call(HttpClient http, HttpMethod method, string path, string? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty body gives a default element, whose properties cannot be read, so callers
        // expecting one should look only at the status.
        return ((int)response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>Rows of a query on the server's file, read beside the running server.</summary>
    public List<object?[]> Rows(string sql, params object?[] values)
    {
        using var db = new SqliteFile(DatabasePath);
        return db.Query(sql, values);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        BillingKey.Dispose();
        Directory.Delete(Folder, true);
    }
}
