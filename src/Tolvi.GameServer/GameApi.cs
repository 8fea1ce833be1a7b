/*
 * Maps the "/api/" routes onto the player store, the receipt check and the registration limiter.
 * Each POST and each player call goes through Run, which reads the body, awaits the handler and
 * turns a GameRequestException into a JSON error with its status. Calls that need a player go
 * through Authed, which resolves the bearer token to a player id inside that same Run, so a
 * refused token is answered like any other refusal. Handlers hold no state of their own: they pass
 * the id and the current time to the store and shape its result.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tolvi.GameServer;

/// <summary>The HTTP calls: each reads its JSON body, checks the caller's token and answers JSON.</summary>
internal sealed class GameApi(PlayerStore players, ReceiptVerifier receipts, RegistrationLimiter registrations, Func<DateTimeOffset> clock, int leaderboardSize)
{
    private delegate Task<object> Handler(HttpContext context, JsonElement body);

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/api/ping", () => Results.Json(new Dictionary<string, object> { ["ok"] = true, ["time"] = Now() }));
        app.MapPost("/api/players", (Delegate)((HttpContext c) => Run(c, false, (_, body) =>
        {
            // With no body, or a "name" that is not a string, this is null and the store makes up
            // a default name.
            var name = OptionalText(body, "name");
            if (!registrations.TryTake(c.Connection.RemoteIpAddress, Now(), out var nextAt))
                throw new GameRequestException(429, "too many new players from this address; try again later", nextAt);
            var (profile, token) = players.Create(name, Now());
            // The store keeps only a hash of the token, so this answer is the client's one chance
            // to save it.
            return Task.FromResult<object>(new Dictionary<string, object> { ["playerId"] = profile.PlayerId, ["token"] = token, ["profile"] = profile.ToJson() });
        })));
        app.MapGet("/api/profile", (Delegate)((HttpContext c) => Authed(c, false, id => players.Profile(id).ToJson())));
        app.MapPost("/api/profile", (Delegate)((HttpContext c) => Authed(c, true, (id, body) => players.Rename(id, RequiredText(body, "name")).ToJson())));
        app.MapPost("/api/sync", (Delegate)((HttpContext c) => Authed(c, true, (id, body) => players.Sync(id, Ops(body), Now()).ToJson())));
        app.MapPost("/api/receipts", (Delegate)((HttpContext c) => Authed(c, true, (id, body) =>
        {
            // A null buyer skips the ownership check below; the order is then credited to whoever
            // sends it first.
            var (orderId, productId, buyer) = receipts.Verify(RequiredText(body, "data"), RequiredText(body, "signature"));
            if (buyer is not null && buyer != id)
                throw new GameRequestException(403, "this receipt was bought by another player");
            // False means this player already had the order credited, so a resent receipt answers
            // 0 coins and "duplicate" instead of an error. An order credited to another player
            // throws 409.
            var credited = players.CreditOrder(id, orderId, productId, Now());
            var profile = players.Profile(id);
            return new Dictionary<string, object>
            {
                ["credited"] = credited ? players.CoinsOf(productId) : 0L,
                ["duplicate"] = !credited,
                ["profile"] = profile.ToJson(),
            };
        })));
        app.MapPost("/api/daily", (Delegate)((HttpContext c) => Authed(c, false, id =>
        {
            // A second claim on the same UTC day throws 409, whose "nextAt" is the start of the
            // next day.
            var credited = players.ClaimDaily(id, Now());
            return new Dictionary<string, object> { ["credited"] = credited, ["profile"] = players.Profile(id).ToJson() };
        })));
        // Kept for clients that send their own count: the score shown is the server's, so the number is only checked.
        app.MapPost("/api/score", (Delegate)((HttpContext c) => Authed(c, true, (id, body) =>
            body.TryGetProperty("score", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt64(out var n) && n >= 0
                ? players.Profile(id).ToJson()
                : throw new GameRequestException(400, "\"score\" must be a whole number"))));
        app.MapGet("/api/leaderboard", (Delegate)((HttpContext c) => Authed(c, false, id =>
        {
            // The rank is counted over all players, so "you" is filled in even when the caller is
            // not among the entries.
            var (top, rank, score) = players.Leaderboard(id, leaderboardSize);
            return new Dictionary<string, object>
            {
                ["entries"] = top.Select(e => new Dictionary<string, object> { ["rank"] = e.Rank, ["name"] = e.Name, ["score"] = e.Score, ["you"] = e.PlayerId == id }).ToList(),
                ["you"] = new Dictionary<string, object> { ["rank"] = rank, ["score"] = score },
            };
        })));
    }

    private long Now() => clock().ToUnixTimeMilliseconds();

    /// <summary>
    /// The token is looked up only after Run has read the body, so malformed JSON answers 400 even
    /// when the token is unknown.
    /// </summary>
    private Task<IResult> Authed(HttpContext context, bool hasBody, Func<string, JsonElement, object> work) =>
        Run(context, hasBody, (c, body) => Task.FromResult(work(Player(c), body)));

    private Task<IResult> Authed(HttpContext context, bool hasBody, Func<string, object> work) =>
        Run(context, hasBody, (c, _) => Task.FromResult(work(Player(c))));

    private string Player(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        // The scheme is matched with exact case; any other header gives null, which Authenticate
        // answers with null and so ends in 401.
        var token = header.StartsWith(scheme, StringComparison.Ordinal) ? header[scheme.Length..].Trim() : null;
        return players.Authenticate(token) ?? throw new GameRequestException(401, "unknown or missing player token");
    }

    private static async Task<IResult> Run(HttpContext context, bool needsBody, Handler work)
    {
        try
        {
            // The document is disposed before the result is written out, so a handler must return
            // plain values, never a JsonElement of the body.
            using var document = await ReadBody(context, needsBody);
            // Without a body the handler gets a default element of kind Undefined, on which
            // TryGetProperty throws; OptionalText checks the kind first.
            return Results.Json(await work(context, document?.RootElement ?? default));
        }
        catch (GameRequestException e)
        {
            var answer = new Dictionary<string, object> { ["error"] = e.Message };
            if (e.NextAt is { } next)
                answer["nextAt"] = next;
            return Results.Json(answer, statusCode: e.Status);
        }
    }

    private static async Task<JsonDocument?> ReadBody(HttpContext context, bool needsBody)
    {
        // A chunked request has no Content-Length, so its Transfer-Encoding header is what shows
        // that a body follows. A body sent to a call that needs none is still parsed and must be
        // an object.
        if (context.Request.ContentLength is 0 or null && !context.Request.Headers.TransferEncoding.Any())
            return needsBody ? throw new GameRequestException(400, "the call needs a JSON body") : null;
        try
        {
            var document = await JsonDocument.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                // The caller never receives this document, so it has to be released here.
                document.Dispose();
                throw new GameRequestException(400, "the body must be a JSON object");
            }
            return document;
        }
        catch (JsonException)
        {
            throw new GameRequestException(400, "the body is not valid JSON");
        }
        catch (BadHttpRequestException e)
        {
            // Raised while reading, for instance when the body exceeds the host's limit of 64 KiB.
            throw new GameRequestException(400, e.Message);
        }
    }

    private static string? OptionalText(JsonElement body, string name)
    {
        if (body.ValueKind != JsonValueKind.Object || !body.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
            return null;
        try
        {
            return value.GetString();
        }
        catch (InvalidOperationException)
        {
            // The parser checks the JSON's shape; a text's bytes are only decoded here.
            throw new GameRequestException(400, $"\"{name}\" is not valid UTF-8");
        }
    }

    /// <summary>
    /// An empty string passes; length rules are left to the code that uses the text.
    /// </summary>
    private static string RequiredText(JsonElement body, string name) =>
        OptionalText(body, name) ?? throw new GameRequestException(400, $"\"{name}\" must be a text");

    private static List<SyncOp> Ops(JsonElement body)
    {
        if (!body.TryGetProperty("ops", out var ops) || ops.ValueKind != JsonValueKind.Array)
            throw new GameRequestException(400, "\"ops\" must be a list");
        // A missing or fractional amount becomes 0: a spend of 2.5 reaches Sync as 0 and is
        // refused there, while a finished quest ignores the amount.
        return ops.EnumerateArray().Select(op => op.ValueKind != JsonValueKind.Object
                ? throw new GameRequestException(400, "each op must be an object")
                : new SyncOp(RequiredText(op, "id"), RequiredText(op, "kind"),
                    op.TryGetProperty("amount", out var a) && a.ValueKind == JsonValueKind.Number && a.TryGetInt64(out var n) ? n : 0, OptionalText(op, "quest")))
            .ToList();
    }
}
