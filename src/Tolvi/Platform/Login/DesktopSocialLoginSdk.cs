using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Security;
using Tolvi.Startup;

namespace Tolvi.Platform.Login;

/// <summary>
/// The desktop's social login: <see cref="SignInDialog"/> asks for a name and an e-mail, the identity
/// endpoint (the content server's unless "Login.IdentityUrl" names one) signs the player in and issues
/// an access token, which is kept enciphered in "login-desktop.json" in the writable directory across runs until
/// logout. The profile request is a real GET with the token as a bearer. Answers come from worker threads.
/// </summary>
public sealed class DesktopSocialLoginSdk(string appId, string clientToken) : ISocialLoginSdk
{
    public const string SessionFileName = "login-desktop.json";

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(15) };
    private static readonly Lock SessionGate = new();
    private volatile bool _initialized;

    /// <summary>The identity endpoint's base address (ending with "/"); empty without one.</summary>
    public static string IdentityUrl { get => Run.IdentityUrl; set => Run.IdentityUrl = value; }

    public static string SessionPath => PathHelper.GetWritablePath() + SessionFileName;

    /// <summary>The sign-in dialog waiting for the player; null when none is open.</summary>
    public SignInDialog? Dialog { get; private set; }

    public bool IsInitialized => _initialized;

    public bool IsLoggedIn => CurrentAccessToken is not null;

    public SocialAccessToken? CurrentAccessToken => Session() is { } s ? new SocialAccessToken(s.UserId, s.Token) : null;

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        Log.Info($"[DesktopSocialLogin] Init appId={appId} clientToken={(clientToken.Length > 0 ? "set" : "missing")} identity endpoint {(IdentityUrl.Length > 0 ? IdentityUrl : "missing")}");
        _initialized = true;
        onInitComplete();
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult?> callback)
    {
        // A login asked for again while its dialog is open replaces that dialog; the first caller still gets its answer.
        if (Dialog is { IsAlive: true } open)
            open.Cancel();
        Dialog = SignInDialog.Open((name, email) =>
        {
            Dialog = null;
            if (name is null)
                callback(new SocialLoginResult(null, true, """{"cancelled":true}""", null));
            else
                _ = SignInAsync(name, email!, permissions, callback);
        });
    }

    public void LogOut()
    {
        lock (SessionGate)
            File.Delete(SessionPath);
    }

    public void Api(string query, Action<SocialGraphResult?> callback) => _ = GetAsync(query, callback);

    private async Task SignInAsync(string name, string email, IReadOnlyList<string> permissions, Action<SocialLoginResult?> callback)
    {
        SocialLoginResult result;
        try
        {
            using var response = await Http.PostAsJsonAsync(Endpoint("identity/signin"), new Dictionary<string, string> { ["name"] = name, ["email"] = email });
            var body = await response.Content.ReadAsStringAsync();
            if (!response.IsSuccessStatusCode)
                result = new SocialLoginResult($"HTTP {(int)response.StatusCode}: {body}", false, body, null);
            else if (TokenOf(body) is not { } token)
                result = new SocialLoginResult("the identity endpoint's answer has no user id and token: " + Shorten(body), false, body, null);
            else
            {
                StoreSession(new DesktopLoginSession(token.UserId, token.TokenString));
                // The raw result names the user and the permissions; the token stays out of it, and so out of every log.
                var raw = new JsonObject { ["user_id"] = token.UserId, ["granted_permissions"] = new JsonArray([.. permissions.Select(p => JsonValue.Create(p))]) };
                result = new SocialLoginResult(null, false, raw.ToJsonString(), token);
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            result = new SocialLoginResult(e.Message, false, "", null);
        }
        callback(result);
    }

    private static SocialAccessToken? TokenOf(string body)
    {
        var answer = JsonNode.Parse(body) as JsonObject;
        return Text(answer?["id"]) is { } id && Text(answer?["token"]) is { } token ? new SocialAccessToken(id, token) : null;
    }

    private static string? Text(JsonNode? node) => node is JsonValue value && value.TryGetValue<string>(out var text) && text.Length > 0 ? text : null;

    private static string Shorten(string body) => body.Length <= 200 ? body : body[..200] + "…";

    private async Task GetAsync(string query, Action<SocialGraphResult?> callback)
    {
        SocialGraphResult result;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Endpoint(query.TrimStart('/')));
            if (CurrentAccessToken is { } token)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token.TokenString);
            using var response = await Http.SendAsync(request);
            var body = await response.Content.ReadAsStringAsync();
            result = response.IsSuccessStatusCode ? new SocialGraphResult(null, false, body) : new SocialGraphResult($"HTTP {(int)response.StatusCode}: {body}", false, body);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            result = new SocialGraphResult(e.Message, false, "");
        }
        callback(result);
    }

    private static Uri Endpoint(string path) =>
        IdentityUrl.Length > 0 ? new Uri(new Uri(IdentityUrl), path) : throw new InvalidOperationException("no identity endpoint is configured (build setting \"Login.IdentityUrl\")");

    private static DesktopLoginSession? Session()
    {
        lock (SessionGate)
        {
            if (!File.Exists(SessionPath))
                return null;
            try
            {
                var json = Crypt.CryptBytes(File.ReadAllBytes(SessionPath))!;
                return JsonSerializer.Deserialize(json, DesktopLoginJson.Default.DesktopLoginSession) is { UserId.Length: > 0, Token.Length: > 0 } s ? s : null;
            }
            catch (JsonException e)
            {
                Log.Error($"[DesktopSocialLogin] the kept session cannot be read and is ignored: {e.Message}");
                return null;
            }
        }
    }

    private static void StoreSession(DesktopLoginSession session)
    {
        lock (SessionGate)
        {
            // The token is a secret: it is kept enciphered, like the host's other stored data.
            StandInFiles.WriteAtomically(SessionPath, Crypt.CryptBytes(JsonSerializer.SerializeToUtf8Bytes(session, DesktopLoginJson.Default.DesktopLoginSession))!);
        }
    }

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public string IdentityUrl = "";
    }
}
