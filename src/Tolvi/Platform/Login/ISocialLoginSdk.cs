namespace Tolvi.Platform.Login;

/// <summary>What the social login manager needs of a social login SDK; its answers may come on any thread, or at once.</summary>
public interface ISocialLoginSdk
{
    void Init(Action onInitComplete, Action<bool> onHideGame);

    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    /// <summary>The current access token; null when nobody is logged in.</summary>
    SocialAccessToken? CurrentAccessToken { get; }

    /// <summary>Logs in with read permissions; the callback gets null when the SDK has no answer at all.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult?> callback);

    void LogOut();

    /// <summary>One Graph request with the current access token; the callback gets null when the SDK has no answer at all.</summary>
    void Api(string query, Action<SocialGraphResult?> callback);
}
