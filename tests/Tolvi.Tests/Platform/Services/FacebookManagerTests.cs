/*
 * Checks the login manager against a scripted SDK that returns prepared login and profile answers
 * and counts the requests. A login first asks the SDK to log in, then reads the profile, stores
 * name, e-mail and picture in the preferences, and raises one event. Login(false) may answer from
 * the stored profile, while Login(true) asks the SDK again. Each test has its own preferences
 * file, so nothing stored carries over.
 */
using Tolvi.Engine.Storage;
using Tolvi.Platform.Login;

namespace Tolvi.Tests.Platform.Services;

[Collection(EngineRuntimeCollection.Name)]
public sealed class FacebookManagerTests
{
    private static readonly SocialAccessToken Token = new("u1", "tok-abcdefghijkl");
    private readonly ScriptedLoginSdk _sdk = new();
    private readonly FacebookManager _manager;
    private readonly List<LoginEventArgs> _events = [];

    public FacebookManagerTests()
    {
        TestEnvironment.NewRuntime();
        Preferences.Open(TestEnvironment.PathOf(TestEnvironment.UniqueName("prefs") + ".json"));
        _manager = new FacebookManager(_sdk);
        _manager.OnLogined += (_, e) => _events.Add(e);
    }

    [Fact]
    public void A_login_reads_the_profile_once_and_stores_it_and_a_cached_login_answers_from_it_without_traffic()
    {
        _sdk.LoginAnswer = new SocialLoginResult(null, false, """{"user_id":"u1"}""", Token);
        _sdk.ProfileAnswer = new SocialGraphResult(null, false, """{"id":"u1","name":"Ana","email":"ana@example.org","picture":{"data":{"url":"http://x/p.png"}}}""");
        _manager.Login(false);
        var first = Assert.Single(_events);
        Assert.Equal(["/me?fields=name,email,picture"], _sdk.Requests);
        Assert.Equal((true, "u1", "tok-abcdefghijkl", "Ana", "ana@example.org"), (first.Result, first.UserId, first.AccessToken, first.Name, first.Email));
        // The picture is kept as the JSON text of its member, not reduced to the address inside.
        Assert.Equal("""{"data":{"url":"http://x/p.png"}}""", first.Picture);
        Assert.StartsWith("Profile Success Response='", first.Log);

        _events.Clear();
        _manager.Login(false);
        var cached = Assert.Single(_events);
        // Both counts stay at 1, so the second login reached neither the login nor the profile
        // request.
        Assert.Equal((1, 1), (_sdk.Logins, _sdk.Requests.Count));
        Assert.Equal((true, "u1", "tok-abcdefghijkl", "Ana", "ana@example.org", "Login cached status"), (cached.Result, cached.UserId, cached.AccessToken, cached.Name, cached.Email, cached.Log));
        Assert.Equal(first.Picture, cached.Picture);

        _manager.Login(true);
        Assert.Equal(2, _sdk.Logins);
    }

    [Fact]
    public void A_profile_without_email_or_a_failed_profile_request_stores_empty_entries()
    {
        // An entry from an earlier account; it must be overwritten with an empty text, or that
        // address would appear beside the new name.
        Preferences.SetString(FacebookManager.EmailKey, "old@example.org");
        _sdk.LoginAnswer = new SocialLoginResult(null, false, "{}", Token);
        _sdk.ProfileAnswer = new SocialGraphResult(null, false, """{"id":"u1","name":"Ana"}""");
        _manager.Login(true);
        Assert.Equal(("Ana", "", ""), (_events[0].Name, _events[0].Email, _events[0].Picture));
        Assert.Equal("", _manager.GetSavedEmail());

        _sdk.ProfileAnswer = new SocialGraphResult("HTTP 401: token", false, "");
        _manager.Login(true);
        var failed = _events[1];
        // The login itself worked, so a failed profile request still gives a success. The event
        // carries the login's raw answer "{}", and the name stored by the login before is emptied.
        Assert.True(failed.Result);
        Assert.Equal("Profile Error - Check log for details\nError Response:\nHTTP 401: token", failed.Log);
        Assert.Equal(("", "", "{}"), (_manager.GetSavedName(), failed.Email, failed.RawResult));
    }

    /// <summary>
    /// An error, a cancel and an empty answer each have their own message, and the raw answer is
    /// passed on in all three cases.
    /// </summary>
    [Theory]
    [InlineData("boom", false, "x", "Login Error - Check log for details\nError Response:\nboom")]
    [InlineData(null, true, "x", "Login Cancelled - Check log for details")]
    [InlineData(null, false, "", "Login Empty Response")]
    public void A_failed_login_is_one_event_with_its_message(string? error, bool cancelled, string raw, string message)
    {
        _sdk.LoginAnswer = new SocialLoginResult(error, cancelled, raw, null);
        _manager.Login(true);
        var e = Assert.Single(_events);
        Assert.Equal((false, message, raw), (e.Result, e.Log, e.RawResult));
        // Without a successful login the profile is not requested.
        Assert.Empty(_sdk.Requests);
    }

    [Fact]
    public void No_answer_at_all_and_logout_then_cached_login_asks_the_service()
    {
        // No LoginAnswer is set, so the SDK gives no result, which is reported as a failed login
        // and not as an exception.
        _manager.Login(true);
        Assert.Equal((false, "Login Null Response"), (_events[0].Result, _events[0].Log));

        // A token and a stored name are put in place before Logout. It empties the name, so the
        // following Login(false) has to ask the SDK, making the second login.
        _sdk.Token = Token;
        Preferences.SetString(FacebookManager.NameKey, "Ana");
        _manager.Logout();
        Assert.Equal("", _manager.GetSavedName());
        _manager.Login(false);
        Assert.Equal(2, _sdk.Logins);
    }

    [Fact]
    public void The_account_login_answers_Not_Support_before_it_returns()
    {
        var seen = new List<LoginEventArgs>();
        LoginClient.Instance.OnLogin += Add;
        LoginClient.Instance.Login("any");
        // Instance is shared, so the handler is removed again. Only an event raised inside Login
        // can have been seen by then.
        LoginClient.Instance.OnLogin -= Add;
        var e = Assert.Single(seen);
        Assert.Equal((false, "", "Not Support."), (e.Result, e.UserId, e.Log));

        // A named local function lets += and -= refer to the same handler; two separate lambdas
        // would not match.
        void Add(object? sender, LoginEventArgs args) => seen.Add(args);
    }
}
