/*
 * Signs players in by name and e-mail and answers profile requests made with the token they
 * received. SignIn stores the account in a JSON file under the digest of a fresh token; Me hashes
 * the presented token the same way and looks the account up. No accounts are held in memory: both
 * methods read the file again through Load, under one lock, so the file is the only state they
 * share.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Tolvi.ContentServer.Serve;

/// <summary>
/// The identity endpoint the desktop's social login talks to. POST "/identity/signin" with a JSON
/// name and e-mail signs a player in (the same e-mail is the same account) and answers a new access
/// token; GET "/me?fields=name,email,picture" with that token as a bearer answers the profile's
/// requested fields. A missing or unknown token is refused with 401. Accounts are kept in
/// "identity-accounts.json" in the given directory, tokens only as their SHA-256 digests.
/// </summary>
public sealed class IdentityService(string directory)
{
    public const string AccountsFileName = "identity-accounts.json";

    private const int MaxNameLength = 64;
    private const int MaxEmailLength = 254;

    /// <summary>
    /// Held in SignIn from Load to Save: otherwise two sign-ins could start from the same accounts
    /// and the later save would drop the other's. Load and Save rely on the caller holding it.
    /// </summary>
    private readonly Lock _gate = new();

    private string AccountsPath => Path.Combine(directory, AccountsFileName);

    public async Task<IResult> SignIn(HttpContext context)
    {
        string name, email;
        try
        {
            using var body = await JsonDocument.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
            // Text gives "" for a missing or non-text property and for a body that is no object,
            // so those cases end in the name check below.
            name = Text(body.RootElement, "name").Trim();
            email = Text(body.RootElement, "email").Trim();
        }
        catch (JsonException)
        {
            return Results.BadRequest(new { error = "the body is not JSON" });
        }
        if (name.Length is 0 or > MaxNameLength)
            return Results.BadRequest(new { error = $"a name of 1 to {MaxNameLength} characters is needed" });
        // An empty e-mail is allowed. Such an account is never matched again, so each sign-in
        // without an e-mail gets a new id.
        if (email.Length > MaxEmailLength || (email.Length > 0 && !ValidEmail(email)))
            return Results.BadRequest(new { error = "the e-mail address is not valid" });
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        string id;
        lock (_gate)
        {
            var accounts = Load();
            // Without a match this is a default pair whose Key and Value are null, which the next
            // two statements test for.
            var existing = email.Length > 0 ? accounts.FirstOrDefault(a => a.Value["email"]?.GetValue<string>() == email) : default;
            id = existing.Value?["id"]?.GetValue<string>() ?? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            // Entries are keyed by token digest, so a returning player's entry moves to a new key.
            // Removing the old one ends the earlier token and keeps one entry per e-mail; the id
            // carries over and the name is replaced.
            if (existing.Key is not null)
                accounts.Remove(existing.Key);
            accounts[Digest(token)] = new JsonObject { ["id"] = id, ["name"] = name, ["email"] = email };
            Save(accounts);
        }
        return Results.Json(new Dictionary<string, string> { ["id"] = id, ["token"] = token });
    }

    public IResult Me(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal))
            return Results.Json(new { error = "an access token is needed" }, statusCode: StatusCodes.Status401Unauthorized);
        JsonObject? account;
        lock (_gate)
            account = Load().GetValueOrDefault(Digest(header["Bearer ".Length..].Trim()));
        if (account is null)
            return Results.Json(new { error = "the access token is not valid" }, statusCode: StatusCodes.Status401Unauthorized);
        // "name, email,,picture" gives three fields; without the parameter the list is empty and
        // the answer holds only the id.
        var fields = context.Request.Query["fields"].ToString().Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var id = account["id"]!.GetValue<string>();
        var profile = new JsonObject { ["id"] = id };
        foreach (var field in fields)
        {
            switch (field)
            {
                case "name":
                    profile["name"] = account["name"]!.GetValue<string>();
                    break;
                // The guard leaves the property out for an account without an e-mail. Unknown
                // field names match no case and are ignored.
                case "email" when account["email"]?.GetValue<string>() is { Length: > 0 } email:
                    profile["email"] = email;
                    break;
                case "picture":
                    var url = new Uri(new Uri($"{context.Request.Scheme}://{context.Request.Host}/"), $"identity/picture/{id}.png").AbsoluteUri;
                    profile["picture"] = new JsonObject { ["data"] = new JsonObject { ["height"] = 50, ["width"] = 50, ["is_silhouette"] = true, ["url"] = url } };
                    break;
            }
        }
        return Results.Text(profile.ToJsonString(), "application/json");
    }

    private static bool ValidEmail(string email)
    {
        var at = email.IndexOf('@');
        return at > 0 && at < email.Length - 1 && email.IndexOf('@', at + 1) < 0 && !email.Any(char.IsWhiteSpace);
    }

    private static string Text(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    /// <summary>
    /// Hashes the token's hex text, not the random bytes behind it. SignIn and Me must both use
    /// this, and changing it would make stored tokens unknown.
    /// </summary>
    private static string Digest(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private Dictionary<string, JsonObject> Load()
    {
        if (!File.Exists(AccountsPath))
            return new(StringComparer.Ordinal);
        var root = JsonNode.Parse(File.ReadAllText(AccountsPath)) as JsonObject ?? [];
        // A JsonNode can have only one parent, so the clone detaches each account from the parsed
        // root; without it, Save could not add the account to its new root.
        return root.Where(p => p.Value is JsonObject).ToDictionary(p => p.Key, p => (JsonObject)p.Value!.DeepClone(), StringComparer.Ordinal);
    }

    private void Save(Dictionary<string, JsonObject> accounts)
    {
        Directory.CreateDirectory(directory);
        var root = new JsonObject();
        foreach (var (digest, account) in accounts)
            root[digest] = account;
        // Written in full beside the target, then moved over it, so a write that fails halfway
        // leaves the previous accounts in place.
        var temp = AccountsPath + ".tmp";
        File.WriteAllText(temp, root.ToJsonString());
        File.Move(temp, AccountsPath, overwrite: true);
    }
}
