/*
 * Answers login, logout and profile requests inside the call itself, from one shared state: the
 * current access token. A successful login stores the token, the logged-in flag and the profile
 * query read it, and logging out clears it.
 */
using System.Text.Json.Nodes;
using Tolvi.Platform.Login;

namespace Tolvi.Platform.Testing;

/// <summary>The social login of script tests: no dialog and no server; a login ends at once as <see cref="Outcome"/> says.</summary>
public sealed class ScriptedLoginSdk : ISocialLoginSdk
{
    public const string UserId = "script-test-user";

    /// <summary>"success", "cancel" or "failed".</summary>
    public string Outcome { get; set; } = ScriptedOutcomes.Success;

    public string Name { get; set; } = "Test Player";

    public string Email { get; set; } = "player@example.test";

    /// <summary>Logins the game asked for.</summary>
    public int Attempts { get; private set; }

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => CurrentAccessToken is not null;

    public SocialAccessToken? CurrentAccessToken { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        // Set before the callback, so a handler that checks it sees true; onHideGame is never
        // invoked.
        IsInitialized = true;
        onInitComplete();
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult?> callback)
    {
        Attempts++;
        switch (Outcome)
        {
            case ScriptedOutcomes.Success:
                // Stored before the callback runs, so a handler can query the profile straight
                // away.
                CurrentAccessToken = new SocialAccessToken(UserId, "script-test-token");
                callback(new SocialLoginResult(null, false, new JsonObject { ["user_id"] = UserId }.ToJsonString(), CurrentAccessToken));
                break;
            // Cancelling or failing leaves a token from an earlier login in place.
            case ScriptedOutcomes.Cancel:
                callback(new SocialLoginResult(null, true, "", null));
                break;
            // Any other text, even "Success" in the wrong case, ends as a failure.
            default:
                callback(new SocialLoginResult("the login failed (scripted)", false, "", null));
                break;
        }
    }

    public void LogOut() => CurrentAccessToken = null;

    /// <summary>
    /// The query text is ignored; name and email are read at call time.
    /// </summary>
    public void Api(string query, Action<SocialGraphResult?> callback) =>
        callback(CurrentAccessToken is null
            ? new SocialGraphResult("nobody is logged in", false, "")
            : new SocialGraphResult(null, false, new JsonObject { ["id"] = UserId, ["name"] = Name, ["email"] = Email }.ToJsonString()));
}
