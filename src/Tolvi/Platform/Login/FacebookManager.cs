using System.Text.Json;
using System.Text.Json.Nodes;
using Tolvi.Engine.Core;
using Tolvi.Engine.Storage;
using static Tolvi.Engine.Diagnostics.Log;

namespace Tolvi.Platform.Login;

/// <summary>
/// Login with the social service: the SDK's login, one profile request (name, e-mail, picture) kept in
/// the preferences store, and later logins answered from the SDK's stored access token. Every outcome,
/// failures included, is an <see cref="OnLogined"/> event; nothing raises to the caller.
/// </summary>
public sealed class FacebookManager
{
    public const string NameKey = "facebook_name";
    public const string EmailKey = "facebook_email";
    public const string PictureKey = "facebook_picture";

    private readonly ISocialLoginSdk _sdk;

    internal FacebookManager(ISocialLoginSdk sdk)
    {
        _sdk = sdk;
    }

    public static FacebookManager Instance => Run.Instance ??= new FacebookManager(Sdk);

    /// <summary>The SDK the next <see cref="Instance"/> is made with; setting it drops the current manager.</summary>
    internal static ISocialLoginSdk Sdk
    {
        get => Run.NextSdk ?? throw new InvalidOperationException("no social login SDK is configured (build setting \"Login.Sdk\")");
        set
        {
            Run.NextSdk = value;
            Run.Instance = null;
        }
    }

    /// <summary>
    /// The empty initial handler lets the event be raised without a null check when nobody has
    /// subscribed.
    /// </summary>
    public event EventHandler<LoginEventArgs> OnLogined = delegate { };

    public void Init() => _sdk.Init(
        () => Info($"OnInitCompleteCalled IsLoggedIn='{_sdk.IsLoggedIn}' IsInitialized='{_sdk.IsInitialized}'"),
        shown => Info($"Is game shown: {shown}"));

    /// <summary>
    /// Needs a token with a non-empty user id; a null token fails the pattern too and gives false.
    /// </summary>
    public bool isLogined() => _sdk.CurrentAccessToken is { UserId.Length: > 0 };

    /// <summary>Logs in; with <paramref name="request"/> false and a current token the stored profile is reported at once, without asking the service.</summary>
    public void Login(bool request)
    {
        if (request || !isLogined())
        {
            _sdk.LogInWithReadPermissions(["public_profile", "email"], LoginResult);
            return;
        }
        const string cached = "Login cached status";
        Info(cached);
        // The token is fetched anew after the isLogined check, so it can be null by now; UserId
        // and AccessToken are then null in the event.
        var token = _sdk.CurrentAccessToken;
        OnLogined(this, new LoginEventArgs
        {
            Result = true,
            UserId = token?.UserId,
            AccessToken = token?.TokenString,
            Name = GetSavedName(),
            Email = GetSavedEmail(),
            Picture = GetSavedPicture(),
            Log = cached,
        });
    }

    public void Logout()
    {
        // The saved profile goes together with the SDK's session, so the GetSaved methods return
        // empty texts until another profile is stored.
        _sdk.LogOut();
        Preferences.DeleteKey(NameKey);
        Preferences.DeleteKey(EmailKey);
        Preferences.DeleteKey(PictureKey);
    }

    public string GetSavedName() => Preferences.GetString(NameKey, "");

    public string GetSavedEmail() => Preferences.GetString(EmailKey, "");

    public string GetSavedPicture() => Preferences.GetString(PictureKey, "");

    public void SaveName(string name)
    {
        Preferences.SetString(NameKey, name);
        Info("facebook save name " + name);
    }

    public void SaveEmail(string email)
    {
        Preferences.SetString(EmailKey, email);
        Info("facebook save email " + email);
    }

    public void SavePicture(string picture)
    {
        Preferences.SetString(PictureKey, picture);
        Info("facebook save picture " + picture);
    }

    private void LoginResult(SocialLoginResult? result)
    {
        if (result is null)
        {
            Info("Login Null Response");
            OnLogined(this, new LoginEventArgs { Result = false, Log = "Login Null Response" });
            return;
        }
        // The first matching case wins: error, then cancellation, then empty response. A cancelled
        // desktop login has a null error and Cancelled true, so it gives "Login Cancelled". The
        // text is for the log and the event and does not decide what happens next.
        var message = result.Error is { Length: > 0 } error ? "Login Error - Check log for details\nError Response:\n" + error
            : result.Cancelled ? "Login Cancelled - Check log for details"
            : string.IsNullOrEmpty(result.RawResult) ? "Login Empty Response"
            : $"Login Success Response='{result.RawResult}' UserId='{result.AccessToken?.UserId ?? ""}'";
        Info(message);
        // Both tests matter: the profile request uses the SDK's current token, not the one in this
        // result. The event is then left to ProfileResult.
        if (_sdk.IsLoggedIn && result.AccessToken is not null)
        {
            _sdk.Api("/me?fields=name,email,picture", ProfileResult);
            return;
        }
        // Result follows the token alone: false without one, true when a token came but the SDK
        // reports nobody logged in. No profile fields are filled on this path.
        OnLogined(this, new LoginEventArgs { Result = result.AccessToken is not null, Log = message, RawResult = result.RawResult });
    }

    private void ProfileResult(SocialGraphResult? result)
    {
        Info("Request profile result");
        if (result is null)
        {
            Info("Profile Null Response");
            OnLogined(this, new LoginEventArgs { Result = false, Log = "Profile Null Response" });
            return;
        }
        // Stays an empty object unless a usable response arrives, so the parsing below also runs
        // after an error or cancellation and yields empty texts.
        var json = "{}";
        string message;
        if (result.Error is { Length: > 0 } error)
            message = "Profile Error - Check log for details\nError Response:\n" + error;
        else if (result.Cancelled)
            message = "Profile Cancelled - Check log for details";
        else if (string.IsNullOrEmpty(result.RawResult))
            message = "Profile Empty Response";
        else
        {
            json = result.RawResult;
            message = $"Profile Success Response='{json}'";
        }
        Info(message);
        var token = _sdk.CurrentAccessToken;
        // Result is true even when the profile request failed, because the login itself had
        // succeeded; a null answer is the exception, handled above. The saved profile is then
        // overwritten with empty texts.
        var args = new LoginEventArgs { Result = true, UserId = token?.UserId, AccessToken = token?.TokenString, RawResult = json, Log = message };
        var profile = ParseObject(json);
        args.Name = Member(profile, "name");
        SaveName(args.Name);
        args.Email = Member(profile, "email");
        SaveEmail(args.Email);
        // Keeps the whole picture node as JSON text, so {"data":{"url":"a"}} is stored in full
        // rather than reduced to its address. A missing node, an empty string or an empty object
        // becomes an empty text.
        args.Picture = profile?["picture"] is { } picture && picture.ToJsonString() is var text && text is not ("\"\"" or "null" or "{}") ? text : "";
        SavePicture(args.Picture);
        // Raised after the three saves, so a handler calling GetSavedName sees the same name as in
        // the event.
        OnLogined(this, args);
    }

    /// <summary>The profile object; an answer that is not a JSON object has no members.</summary>
    private static JsonObject? ParseObject(string json)
    {
        try
        {
            return JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException e)
        {
            Warning($"[FacebookManager] the profile answer is not JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Accepts JSON strings only: a missing member, a number such as 5 or a nested object gives an
    /// empty text instead of an exception.
    /// </summary>
    private static string Member(JsonObject? profile, string name) =>
        profile?[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";

    /// <summary>Replaces the process's manager (tests, and runs whose SDK is chosen anew).</summary>
    internal static void Use(FacebookManager? manager) => Run.Instance = manager;

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public FacebookManager? Instance;
        public ISocialLoginSdk? NextSdk;
    }
}
