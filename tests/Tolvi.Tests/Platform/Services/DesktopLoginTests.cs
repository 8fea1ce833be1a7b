/*
 * Signs in through the desktop social login SDK, with the sign-in dialog driven by code and the
 * identity requests answered by a server on the loopback address. InitializeAsync starts that
 * server and points the static IdentityUrl at it, and DisposeAsync puts the old address back.
 * NewManager builds a manager over a fresh SDK whose answers land in _events, so two managers
 * share only what the session file holds. Sign-in answers come later and are polled for, while
 * cancelled and cached logins are asserted straight after the call. The last tests leave the SDK
 * out and send HTTP requests to the endpoint directly.
 */
using System.Net;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Http;
using Tolvi.ContentServer.Serve;
using Tolvi.Engine.Core;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Storage;
using Tolvi.Platform.Login;
using Tolvi.TestKit;

namespace Tolvi.Tests.Platform.Services;

/// <summary>The desktop's social login against a real identity endpoint on 127.0.0.1, through the sign-in dialog.</summary>
[Collection(EngineRuntimeCollection.Name)]
public sealed class DesktopLoginTests : IAsyncLifetime
{
    /// <summary>
    /// One temporary directory serves as both the content and the identity directory, so the
    /// accounts file can be read from it and one delete removes it all.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("tolvi-identity-").FullName;
    private readonly List<LoginEventArgs> _events = [];
    private ContentServerHost _server = null!;
    private string _identityUrlBefore = "";

    public async Task InitializeAsync()
    {
        TestEnvironment.NewRuntime();
        Preferences.Open(TestEnvironment.PathOf(TestEnvironment.UniqueName("prefs") + ".json"));
        // A leftover session would let Login(false) answer from the file, and no dialog would
        // open.
        File.Delete(DesktopSocialLoginSdk.SessionPath);
        _server = await ContentServerHost.StartAsync(_directory, identityDirectory: _directory);
        // The old address is saved before it is overwritten, and the new one is known only once
        // the server has started.
        _identityUrlBefore = DesktopSocialLoginSdk.IdentityUrl;
        DesktopSocialLoginSdk.IdentityUrl = _server.BaseUrl.AbsoluteUri;
    }

    public async Task DisposeAsync()
    {
        DesktopSocialLoginSdk.IdentityUrl = _identityUrlBefore;
        File.Delete(DesktopSocialLoginSdk.SessionPath);
        // The server stops before its directory is deleted, so it no longer works with files in
        // there.
        await _server.DisposeAsync();
        Directory.Delete(_directory, recursive: true);
    }

    private FacebookManager NewManager()
    {
        var manager = new FacebookManager(new DesktopSocialLoginSdk("app", "client"));
        manager.OnLogined += (_, e) =>
        {
            // The answer to a sign-in can arrive while the test thread is polling the list, so
            // adds are serialised.
            lock (_events)
                _events.Add(e);
        };
        manager.Init();
        return manager;
    }

    private static SignInDialog Dialog() => SceneManager.FindObjectOfType<SignInDialog>()!;

    [Fact]
    public void Signing_in_issues_a_token_whose_profile_is_read_with_it_and_a_later_run_logs_in_from_it()
    {
        NewManager().Login(false);
        Assert.True(Dialog().NameField.IsFocused, "the dialog opened with no field taking the typing");
        Dialog().NameField.Text = "Ana";
        Dialog().EmailField.Text = "ana@example.org";
        Dialog().SignInButton.OnClick.Invoke();
        ContentTestKit.Until(() => _events.Count == 1);
        var login = _events[0];
        Assert.Equal((true, "Ana", "ana@example.org"), (login.Result, login.Name, login.Email));
        Assert.Contains("identity/picture/", login.Picture);
        // The token may reach the caller through the event only: the log text, the server's
        // accounts file and the session file must not show it in plain form.
        Assert.DoesNotContain(login.AccessToken!, login.Log);
        Assert.DoesNotContain(login.AccessToken!, File.ReadAllText(Path.Combine(_directory, IdentityService.AccountsFileName)));
        // Latin-1 maps each byte to one character, so a binary file can be searched for the
        // token's text without decoding errors.
        Assert.DoesNotContain(login.AccessToken!, System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(DesktopSocialLoginSdk.SessionPath)));

        var again = NewManager();
        again.Login(false);
        // The slice skips the first login. No wait is needed, because the cached answer arrives
        // within the Login call.
        var cached = Assert.Single(_events[1..]);
        Assert.Equal(("Login cached status", login.AccessToken, "Ana"), (cached.Log, cached.AccessToken, cached.Name));
        Assert.Null(SceneManager.FindObjectOfType<SignInDialog>());
    }

    [Fact]
    public void Cancel_reports_a_cancelled_login_and_a_name_is_needed()
    {
        NewManager().Login(true);
        // With the name still empty the press neither closes the dialog nor reports; the single
        // event asserted below comes from Cancel alone.
        Dialog().SignInButton.OnClick.Invoke();
        Assert.NotNull(SceneManager.FindObjectOfType<SignInDialog>());
        Dialog().CancelButton.OnClick.Invoke();
        var e = Assert.Single(_events);
        Assert.Equal((false, "Login Cancelled - Check log for details"), (e.Result, e.Log));
    }

    [Fact]
    public void A_second_login_while_the_dialog_is_open_answers_the_first_as_cancelled_and_opens_one_dialog()
    {
        var manager = NewManager();
        manager.Login(true);
        manager.Login(true);

        // The first login is answered inside the second Login call, before a frame has run.
        var first = Assert.Single(_events);
        Assert.Equal((false, "Login Cancelled - Check log for details"), (first.Result, first.Log));
        EngineRuntime.Current.Step(1f / 60f);
        Assert.Single(SceneManager.FindObjectsOfType<SignInDialog>());
        Dialog().NameField.Text = "Ana";
        Dialog().SignInButton.OnClick.Invoke();
        ContentTestKit.Until(() => _events.Count == 2);
        Assert.True(_events[1].Result);
    }

    /// <summary>
    /// The bodies cover an object with no members, null, an array, a missing token, an id of the
    /// wrong type, an empty id and text that is not JSON. Each must end in one failed event rather
    /// than an exception or silence.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("""{"id":"u1"}""")]
    [InlineData("""{"id":5,"token":"t"}""")]
    [InlineData("""{"id":"","token":"t"}""")]
    [InlineData("not json")]
    public void An_identity_answer_without_a_user_id_and_token_is_one_failed_login(string body)
    {
        using var identity = LoopbackServer.Start(context =>
        {
            context.Response.ContentType = "application/json";
            return context.Response.WriteAsync(body);
        });
        // This replaces the address set in InitializeAsync; DisposeAsync still restores the one
        // saved before the test.
        DesktopSocialLoginSdk.IdentityUrl = identity.BaseUrl.AbsoluteUri;
        NewManager().Login(true);
        Dialog().NameField.Text = "Ana";
        Dialog().SignInButton.OnClick.Invoke();

        ContentTestKit.Until(() => _events.Count == 1);
        Assert.False(_events[0].Result);
        Assert.StartsWith("Login Error", _events[0].Log);
        Assert.False(File.Exists(DesktopSocialLoginSdk.SessionPath));
        // A second report could come a little after the first, so the count is taken again after a
        // pause.
        Thread.Sleep(100);
        Assert.Single(_events);
    }

    /// <summary>
    /// The cases are no header at all, a bearer token the server did not issue, and a different
    /// scheme.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Bearer not-a-token")]
    [InlineData("Basic YW5hOng=")]
    public async Task The_identity_endpoint_refuses_a_missing_or_wrong_token(string? authorization)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.BaseUrl, "me?fields=name,email,picture"));
        // The header is added unparsed, so the server receives the text exactly as the case gives
        // it.
        if (authorization is not null)
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task A_profile_without_e_mail_has_no_email_member()
    {
        using var http = new HttpClient();
        using var signIn = await http.PostAsync(new Uri(_server.BaseUrl, "identity/signin"),
            new StringContent("""{"name":"Bo","email":""}""", MediaTypeHeaderValue.Parse("application/json")));
        var token = System.Text.Json.JsonDocument.Parse(await signIn.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.BaseUrl, "me?fields=name,email"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var me = await http.SendAsync(request);
        var body = await me.Content.ReadAsStringAsync();
        Assert.Contains("\"name\":\"Bo\"", body);
        // An empty address given at sign-in leaves the member out of the profile, although the
        // query asks for it.
        Assert.DoesNotContain("email", body);

        // The server refuses an empty name by itself, independently of the dialog's own check.
        using var bad = await http.PostAsync(new Uri(_server.BaseUrl, "identity/signin"),
            new StringContent("""{"name":"","email":"x"}""", MediaTypeHeaderValue.Parse("application/json")));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }
}
