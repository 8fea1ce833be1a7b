/*
 * Answers the login manager synchronously with results the test prepared. Every callback runs
 * before the call that took it returns, and answers left unset arrive as null. Token is the single
 * login state behind IsLoggedIn and CurrentAccessToken.
 */
using Tolvi.Platform.Login;

namespace Tolvi.Tests.Platform.Services;

/// <summary>A social login SDK that answers at once with what the test set, and counts what it was asked.</summary>
internal sealed class ScriptedLoginSdk : ISocialLoginSdk
{
    public SocialAccessToken? Token { get; set; }

    public SocialLoginResult? LoginAnswer { get; set; }

    public SocialGraphResult? ProfileAnswer { get; set; }

    public int Logins { get; private set; }

    public List<string> Requests { get; } = [];

    public bool IsInitialized => true;

    public bool IsLoggedIn => Token is not null;

    public SocialAccessToken? CurrentAccessToken => Token;

    public void Init(Action onInitComplete, Action<bool> onHideGame) => onInitComplete();

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult?> callback)
    {
        Logins++;
        Assert.Equal(["public_profile", "email"], permissions);
        // The token is stored before the callback runs, so the callback already sees a logged-in
        // SDK. An answer without a token leaves the earlier one in place.
        if (LoginAnswer?.AccessToken is { } token)
            Token = token;
        callback(LoginAnswer);
    }

    public void LogOut() => Token = null;

    public void Api(string query, Action<SocialGraphResult?> callback)
    {
        Requests.Add(query);
        callback(ProfileAnswer);
    }
}
