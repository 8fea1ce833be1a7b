/*
 * Runs the start-up frame by frame inside the test process and follows it through the view's
 * state, the windows in the scene and the log. The tests steer it from outside: by the
 * version-check address, by a content server with prepared or damaged files, and by clicks on the
 * windows' buttons. Runs that share the writable directory stand for later starts of one
 * installation, so the earlier run is disposed before the next is built. Many tests also step
 * extra frames after a window has opened, to show that the start-up really stops there.
 */
using Tolvi.Content;
using Tolvi.ContentServer.Serve;
using Tolvi.Desktop.Options;
using Tolvi.Desktop.Startup;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Storage;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;
using Tolvi.Platform.Attribution;
using Tolvi.ScriptHost;
using Tolvi.Startup;
using Tolvi.Text;
using Tolvi.UI;

namespace Tolvi.Desktop.Tests.Startup;

/// <summary>The whole start-up, headless, against the in-process content server (or stand-ins of the update service).</summary>
[Collection(InProcessRunCollection.Name)]
public sealed class StartupFlowTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("tolvi-startup-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// The same path for every run of a test, which is what makes a second run find the first one's
    /// content and preferences. It is not created here.
    /// </summary>
    private string Writable => Path.Combine(_directory, "writable");

    /// <summary>
    /// Calls the handler directly, without pointer input. Single throws if no button or more than
    /// one has the name, so a missing or doubled window shows up at once.
    /// </summary>
    private static void Click(string buttonName) =>
        SceneManager.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == buttonName).OnClick.Invoke();

    /// <summary>
    /// Looks for the button below the given window, because several windows of one kind can be open
    /// together and a search by name through the scene would be ambiguous.
    /// </summary>
    private static void ClickIn<T>(T window) where T : Behaviour =>
        window.SceneObject.Transform.Find("Panel/Button")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void A_first_run_goes_through_every_stage_to_the_scripts_first_screen_and_a_second_run_downloads_nothing()
    {
        int firstOpen;
        using (var run = new StartupRun(Writable))
        {
            var states = new List<InitViewState>();
            var statusLines = new List<string>();
            // The condition is evaluated again and again as the run advances, so it also serves as
            // the recorder of what the view showed on the way.
            Assert.True(run.Until(() =>
            {
                if (run.View is { } view)
                {
                    // A state is added only when it differs from the last one: Init, Init,
                    // CheckVersion is kept as Init, CheckVersion. A stage entered twice would
                    // still appear twice.
                    if (states.Count == 0 || states[^1] != view.State)
                        states.Add(view.State);
                    statusLines.Add(view.StatusText);
                }
                return run.ScriptsStarted;
            }));

            Assert.Equal([InitViewState.Init, InitViewState.CheckVersion, InitViewState.CheckUpdate, InitViewState.Download, InitViewState.Initialize], states);
            Assert.Contains("Starting…", statusLines);
            Assert.Contains(statusLines, l => l.StartsWith("Downloading ", StringComparison.Ordinal) && l.EndsWith(" KB", StringComparison.Ordinal));
            // The last progress line shows the whole download done, whatever the sample content weighs.
            var done = System.Text.RegularExpressions.Regex.Match(statusLines.Last(l => l.StartsWith("Downloading", StringComparison.Ordinal)), @"^Downloading (\d+\.\d) / (\d+\.\d) KB$");
            // A last line such as "Downloading 20.5 / 20.5 KB" passes, while "Downloading 19.8 /
            // 20.5 KB" fails because the two numbers differ.
            Assert.True(done.Success && done.Groups[1].Value == done.Groups[2].Value, done.Value);
            Assert.True(run.Logged("AddressableManager download success"));
            Assert.True(run.Logged("[LuaManager]Initialize"));
            Assert.True(run.Until(() => SceneManager.Find("FirstScreen") is not null, 10));
            Assert.Equal("Tap to start", SceneManager.Find("FirstScreen")!.Transform.Find("Hint")!.SceneObject.GetComponent<UIText>()!.Text);
            Assert.Equal("v1.12.0", SceneManager.Find("Version")!.GetComponent<UIText>()!.Text);
            var corners = new System.Numerics.Vector3[4];
            ((RectTransform)SceneManager.Find("Version")!.Transform).GetWorldCorners(corners);
            // All four corners are checked, since a label anchored near an edge can have its
            // middle on the screen and its end outside.
            Assert.All(corners, c => Assert.True(c.X >= 0 && c.X <= Screen.Width && c.Y >= 0 && c.Y <= Screen.Height, $"the version label reaches {c}, off the {Screen.Width}×{Screen.Height} screen"));
            Assert.False(run.ErrorWindowOpen);
            firstOpen = Preferences.GetInt(ApplicationManager.FirstOpenTimeKey);
            // The stored time is in Unix seconds. It may be up to 120 seconds old, which leaves
            // room for a slow run, but it may not lie in the future.
            Assert.InRange(firstOpen, (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 120, (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            var launch = ((DesktopAttributionSdk)AttributionSdks.Current).Launched!;
            Assert.Equal((AttributionEnvironment.Production, 12), (launch.Environment, launch.AppToken.Length));
            Assert.Contains("secretId=", File.ReadAllText(Path.Combine(Writable, DesktopAttributionSdk.RecordFileName)));
        }

        using (var again = new StartupRun(Writable))
        {
            var sawDownload = false;
            Assert.True(again.Until(() =>
            {
                // Once true it stays true, so a download state that shows in only one check is
                // still noticed.
                sawDownload |= again.View is { State: InitViewState.Download };
                return again.ScriptsStarted;
            }));
            Assert.False(sawDownload);
            Assert.True(again.Logged("AddressableManager nothing to download"));
            // The first-open time must come from the first run; a start that wrote it again would
            // move it.
            Assert.Equal(firstOpen, Preferences.GetInt(ApplicationManager.FirstOpenTimeKey));
        }
    }

    [Fact]
    public void The_version_check_goes_out_while_the_host_starts_and_the_start_up_takes_its_answer()
    {
        using var server = new VersionServer("""{"newVersion":0,"url":""}""");
        // The address goes in through the settings, because the request leaves while the
        // constructor is still working; setting it afterwards would be too late for this test.
        using var run = new StartupRun(Writable, settings: TestSettings.With(("Startup.CheckVersionUrl", server.Url)));

        // No frame has run yet: the start-up scene has not asked.
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count == 1, TimeSpan.FromSeconds(20)), "the version check was not sent before the first frame");
        run.UntilScriptsStart();
        // Still one request after the whole start-up: the scene used the early answer and did not
        // ask a second time.
        Assert.Single(server.Requests);
    }

    [Fact]
    public void With_the_update_service_down_the_error_window_opens_and_retry_after_it_is_up_goes_on_from_the_version_check()
    {
        // The port is picked now, but nothing listens on it until the server below is built on the
        // same number, so the first check fails and the retry can succeed.
        var port = VersionServer.FreePort();
        using var run = new StartupRun(Writable);
        // Set after the constructor and before the first frame is stepped, so the start-up scene's
        // own check goes to this address.
        InitializeManager.CHECK_VERSION_URL = $"http://127.0.0.1:{port}/api/checkupdate";

        Assert.True(run.Until(() => run.ErrorWindowOpen));
        Assert.Equal(InitViewState.CheckVersion, run.View!.State);
        // Half a second of frames without a click: the start-up must wait for the player and not
        // go on alone.
        run.Step(30);
        Assert.False(run.ScriptsStarted);

        using var server = new VersionServer("""{"newVersion":0,"url":""}""", port);
        Click("RetryButton");
        // The window is hidden by a scale of zero and not destroyed, so it can still be found by
        // name after the click.
        Assert.Equal(0f, SceneManager.Find("ErrorWindow")!.Transform.LocalScale.X);
        run.UntilScriptsStart();
        // The failed check reached no server, so the single request is the retry's. The lines
        // below pin its method, path, client header and body.
        var request = Assert.Single(server.Requests);
        Assert.StartsWith("POST /api/checkupdate ", request);
        Assert.Contains("Tolvi-Client: ver(1.0);game(tolvi#C60#1.12.0#abroad);device(", request);
        Assert.EndsWith("""{"version":"1.12.0","channel":"60"}""", request);
        Assert.DoesNotContain("Cache-Control", request, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_second_copy_on_a_writable_directory_in_use_shows_the_already_running_window_and_leaves_the_directory_alone()
    {
        // Takes the lock as a first copy of the game would. It is held until the test ends, so the
        // retry below meets the same obstacle.
        using var held = WritableDirectoryLock.TryAcquire(Writable);
        Assert.NotNull(held);
        var error = new StringWriter();
        using (var run = new StartupRun(Writable, error: error))
        {
            Assert.True(run.Until(() => run.ErrorWindowOpen));
            var window = SceneManager.Find("ErrorWindow")!.Transform;
            Assert.Equal("Already running", window.Find("Title")!.SceneObject.GetComponent<UIText>()!.Text);
            // The second copy must have moved to another directory, so that its own writes do not
            // reach the one in use.
            Assert.NotEqual(Writable, Application.WritableDirectory);
            Click("RetryButton");
            // Retry brings the window back within 60 frames, because the directory is still held.
            Assert.True(run.Until(() => run.ErrorWindowOpen, 60));
            Assert.False(run.ScriptsStarted);
        }
        Assert.Contains("another copy of the game is already running", error.ToString());
        // The lock file is the only entry, so the second copy wrote nothing here, neither
        // preferences nor content.
        Assert.Equal([WritableDirectoryLock.FileName], Directory.GetFileSystemEntries(Writable).Select(Path.GetFileName));
    }

    [Fact]
    public void Exit_on_the_error_window_asks_the_application_to_quit()
    {
        using var run = new StartupRun(Writable);
        InitializeManager.CHECK_VERSION_URL = $"http://127.0.0.1:{VersionServer.FreePort()}/api/checkupdate";
        Assert.True(run.Until(() => run.ErrorWindowOpen));

        Click("ExitButton");

        // The click only sets the request; ending the process is left to whoever runs the frames,
        // so the test can go on and read the flag.
        Assert.True(Application.IsQuitRequested);
    }

    /// <summary>
    /// The https and market addresses are handed on to be opened. The file address still brings up
    /// the window, but its button opens nothing.
    /// </summary>
    [Theory]
    [InlineData("https://store.invalid/apps/tolvi", true)]
    [InlineData("market://details?id=com.tolvi.game", true)]
    [InlineData("file:///etc/passwd", false)]
    public void A_newer_client_in_the_update_service_opens_the_force_update_window_whose_button_opens_the_store(string storeUrl, bool opened)
    {
        // The content source holds nothing but the update service's answer. Version 9.0.0 is above
        // the client's 1.12.0, so the start-up stops at the check and needs no bundles.
        var source = Directory.CreateDirectory(Path.Combine(_directory, "source")).FullName;
        File.WriteAllText(Path.Combine(source, "update-service.json"), $$"""{ "latestVersion": "9.0.0", "storeUrl": "{{storeUrl}}" }""");
        using var run = new StartupRun(Writable, contentSource: source);

        Assert.True(run.Until(() => SceneManager.FindObjectOfType<ForceUpdateWindow>() is not null));
        var window = SceneManager.FindObjectOfType<ForceUpdateWindow>()!;
        Assert.Same(SceneManager.Find("Canvas")!.Transform, window.Transform.Parent);
        Assert.Equal(storeUrl, ApplicationManager.Instance!.AppUrl);
        ClickIn(window);
        // Compared through AbsoluteUri, since the address is opened in its normalised form. In the
        // refused case the list must be empty.
        Assert.Equal(opened ? [new Uri(storeUrl).AbsoluteUri] : [], run.OpenedUrls);
        // After the click, with or without an opened store, the start-up stays at the version
        // check and an outdated client does not get in.
        run.Step(60);
        Assert.Equal(InitViewState.CheckVersion, run.View!.State);
        Assert.False(run.ScriptsStarted);
    }

    [Fact]
    public void A_version_check_without_an_answer_times_out_after_eight_seconds_of_game_time()
    {
        // With a null answer the server takes the request and leaves it open, which is different
        // from a closed port that fails at once.
        using var server = new VersionServer(answer: null);
        using var run = new StartupRun(Writable);
        InitializeManager.CHECK_VERSION_URL = server.Url;
        // The request goes out in the frame that shows the version-check state, at the game time
        // before that frame; the server sees it later in wall time, so its arrival marks no game time.
        var started = Time.Now;
        Assert.True(run.Until(() =>
        {
            if (run.View?.State == InitViewState.CheckVersion)
                return true;
            started = Time.Now;
            return false;
        }));
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count == 1, TimeSpan.FromSeconds(20)));

        // Steps to just below the limit at 60 frames per second of game time. If 0.1 seconds have
        // passed since the start, (7.9 - 0.1) * 60 gives 468 frames. The cast rounds down, so the
        // step does not overshoot.
        run.Step((int)((7.9f - (Time.Now - started)) * 60));
        Assert.False(run.ErrorWindowOpen);
        // Thirty frames are half a second, which takes the run from about 7.9 to at most about 8.4
        // seconds and so over the limit.
        Assert.True(run.Until(() => run.ErrorWindowOpen, maxFrames: 30));

        // The lower bound catches a timeout that comes early; the upper one allows for the frames
        // stepped since 7.9 seconds.
        Assert.InRange(Time.Now - started, 8f, 8.5f);
        Assert.True(run.Logged("[InitializeManager] version check timed out"));
        run.Step(60);
        Assert.Equal(InitViewState.CheckVersion, run.View!.State);
    }

    /// <summary>
    /// These answers mean that no version check lives at the address: a success without a JSON
    /// object, or status 404, 405 or 501. The array is valid JSON but no object, so it counts among
    /// them. The start-up treats them as no obstacle, unlike the statuses 500, 503 and 403 tested
    /// further down.
    /// </summary>
    [Theory]
    [InlineData(200, "not json at all", "answered with no JSON object")]
    [InlineData(200, "", "answered with no JSON object")]
    [InlineData(200, "[1, 2]", "answered with no JSON object")]
    [InlineData(404, "<html>not found</html>", "answered HTTP 404")]
    [InlineData(405, "", "answered HTTP 405")]
    [InlineData(501, "", "answered HTTP 501")]
    public void An_address_that_serves_no_version_check_is_logged_and_the_start_up_goes_on(int status, string answer, string logged)
    {
        using var server = new VersionServer(answer, status: status);
        using var run = new StartupRun(Writable);
        InitializeManager.CHECK_VERSION_URL = server.Url;

        run.UntilScriptsStart();
        Assert.False(run.ErrorWindowOpen);
        // The lines are read under the lock because other threads can add to the list while the
        // run is alive.
        lock (run.LogLines)
            Assert.Contains(run.LogLines, l => l.StartsWith("[InitializeManager] the version check at ", StringComparison.Ordinal) && l.Contains(logged));
    }

    [Theory]
    [InlineData("""{"newVersion":1,"url":"https://store.invalid/tolvi"}""", true)]
    [InlineData("""{"newVersion":0,"url":""}""", false)]
    public void A_version_answer_kept_as_a_static_json_file_is_fetched_with_get_and_can_send_the_player_to_the_store(string answer, bool outdated)
    {
        using var server = new VersionServer(answer);
        using var run = new StartupRun(Writable);
        // The rooted path replaces the one in the server's address and keeps its host and port.
        // The test server answers on any path, so only the address changes how the client asks.
        InitializeManager.CHECK_VERSION_URL = new Uri(new Uri(server.Url), "/game/1.12/version.json").AbsoluteUri;

        // Waits for whichever outcome comes first, so a wrong one fails at the next assertion and
        // not by running out of frames.
        Assert.True(run.Until(() => SceneManager.FindObjectOfType<ForceUpdateWindow>() is not null || run.ScriptsStarted));
        Assert.Equal(outdated, SceneManager.FindObjectOfType<ForceUpdateWindow>() is not null);
        // The request must be a GET, whereas the service address in the retry test gets a POST
        // with a body.
        Assert.StartsWith("GET /game/1.12/version.json ", Assert.Single(server.Requests));
    }

    /// <summary>
    /// These statuses come from a service that is there but cannot or will not answer, so the
    /// start-up stops and lets the player retry.
    /// </summary>
    [Theory]
    [InlineData(500)]
    [InlineData(503)]
    [InlineData(403)]
    public void A_version_check_answered_with_another_error_status_opens_the_error_window(int status)
    {
        using var server = new VersionServer("", status: status);
        using var run = new StartupRun(Writable);
        InitializeManager.CHECK_VERSION_URL = server.Url;

        Assert.True(run.Until(() => run.ErrorWindowOpen));
        Assert.Equal(InitViewState.CheckVersion, run.View!.State);
    }

    /// <summary>
    /// The fault is picked by its name in the switch below. The title and description must tell the
    /// three causes apart, since the player can act differently on each.
    /// </summary>
    [Theory]
    [InlineData("missing on the server", "Network error", "Cannot reach the server")]
    [InlineData("damaged on the server", "Content damaged", "being repaired")]
    [InlineData("cache cannot be written", "Storage problem", "cannot save its files")]
    public async Task A_failed_download_opens_the_error_window_with_its_real_cause_and_the_scripts_do_not_start(string fault, string title, string desc)
    {
        // The built-in content is copied first, because the faults change the served files and
        // other tests need the original ones.
        var served = Path.Combine(_directory, "served");
        CopyDirectory(ContentSetup.BuiltInDirectory(Tolvi.Content.Format.Settings.BuildSettings.Current), served);
        var lua = Directory.GetFiles(Path.Combine(served, "bundles"), "lua_*").Single();
        // The file on disk ends with the bundle's catalogue name, which leads to its hash. The
        // hash is needed for the name of the partial file in the last case.
        var sha = Tolvi.Content.Format.Catalogue.Parse(File.ReadAllBytes(Path.Combine(served, "catalog.json"))).Bundles.Single(b => lua.EndsWith(b.Name, StringComparison.Ordinal)).Sha256;
        switch (fault)
        {
            case "missing on the server":
                File.Delete(lua);
                break;
            case "damaged on the server":
                // The zeros have the length of the real bundle, so a check of the size alone would
                // pass and only the content gives the damage away.
                File.WriteAllBytes(lua, new byte[new FileInfo(lua).Length]);
                break;
            default:
                // A directory where the partial file must go stands in for a read-only or full disk.
                Directory.CreateDirectory(Path.Combine(Writable, "content", "partial", sha + ".part"));
                break;
        }
        await using var host = await ContentServerHost.StartAsync(served, 0, UpdateServiceSettings.AnyClient);
        using var run = new StartupRun(Writable, new DesktopOptions { LogEnabled = true, ContentServer = host.BaseUrl });

        Assert.True(run.Until(() => run.ErrorWindowOpen));
        Assert.True(run.Logged("AddressableManager download failed"));
        var window = SceneManager.Find("ErrorWindow")!.Transform;
        Assert.Equal(title, window.Find("Title")!.SceneObject.GetComponent<UIText>()!.Text);
        Assert.Contains(desc, window.Find("Desc")!.SceneObject.GetComponent<UIText>()!.Text);
        // Three seconds of frames: the failed download must neither start the scripts nor move the
        // view on to the initialize stage.
        run.Step(180);
        Assert.False(run.ScriptsStarted);
        Assert.NotEqual(InitViewState.Initialize, run.View!.State);
        // A fresh install has no content of its own to play with, retry or not.
        Click("RetryButton");
        Assert.True(run.Until(() => run.ErrorWindowOpen));
        Assert.False(run.View!.OffersPlay);
    }

    [Fact]
    public async Task After_a_retry_an_update_whose_bundle_is_missing_lets_a_player_with_complete_content_play_and_the_next_start_takes_it()
    {
        // Leaves a complete set of content in the writable directory, which is the condition for
        // the offer to play without the update.
        using (var first = new StartupRun(Writable))
            first.UntilScriptsStart();
        var built = Desktop.Tests.Content.NewerContent.Build(_directory, source =>
            Desktop.Tests.Content.NewerContent.Replace(source, "Assets/Localization/Texts/text_en_us.json", "\"Tap to start\"", "\"Tap to start the new season\""));
        var catalogue = Tolvi.Content.Format.Catalogue.Parse(File.ReadAllBytes(Path.Combine(built, "catalog.json")));
        // The changed text belongs to a localization bundle, so this is a bundle the first run
        // does not have and the update has to fetch.
        var newBundle = catalogue.Bundles.First(b => b.Name.StartsWith("localization_", StringComparison.Ordinal)).Name;
        await using var server = await TestKit.FaultyContentServer.StartAsync(built);
        server.Status[newBundle] = 404;

        using (var run = new StartupRun(Writable, new DesktopOptions { LogEnabled = true, ContentServer = server.BaseUrl }))
        {
            Assert.True(run.Until(() => run.ErrorWindowOpen));
            // The first failure offers only a retry, even though complete content is there; the
            // offer to play comes after the retry has failed too.
            Assert.False(run.View!.OffersPlay);
            Click("RetryButton");
            // Both conditions are needed: an open window alone would not show that the second
            // failure has been dealt with.
            Assert.True(run.Until(() => run.ErrorWindowOpen && run.View!.OffersPlay));
            Assert.Contains("play with the content you have", SceneManager.Find("ErrorWindow")!.Transform.Find("Desc")!.SceneObject.GetComponent<UIText>()!.Text);
            Click("PlayButton");
            Assert.True(run.Until(() => SceneManager.Find("FirstScreen") is not null));
            Assert.False(run.ErrorWindowOpen);
            // The old text shows that the scripts run on the earlier content and not on a
            // half-taken update.
            Assert.Equal("Tap to start", SceneManager.Find("FirstScreen")!.Transform.Find("Hint")!.SceneObject.GetComponent<UIText>()!.Text);
        }

        // With the fault gone the next start must pick the update up by itself, so playing on old
        // content did not make it permanent.
        server.Status.Clear();
        using var next = new StartupRun(Writable, new DesktopOptions { LogEnabled = true, ContentServer = server.BaseUrl });
        Assert.True(next.Until(() => SceneManager.Find("FirstScreen") is not null));
        Assert.Equal("Tap to start the new season", SceneManager.Find("FirstScreen")!.Transform.Find("Hint")!.SceneObject.GetComponent<UIText>()!.Text);
    }

    [Fact]
    public async Task The_first_run_after_a_content_update_starts_the_scripts_with_the_new_texts()
    {
        var built = Desktop.Tests.Content.NewerContent.Build(_directory, source =>
            Desktop.Tests.Content.NewerContent.Replace(source, "Assets/Localization/Texts/text_en_us.json", "\"Tap to start\"", "\"Tap to start the new season\""));
        await using var host = await ContentServerHost.StartAsync(built, 0, UpdateServiceSettings.AnyClient);
        using var run = new StartupRun(Writable, new DesktopOptions { LogEnabled = true, ContentServer = host.BaseUrl });

        Assert.True(run.Until(() => SceneManager.Find("FirstScreen") is not null));
        // Texts are needed before the download, for the status lines, so they must be loaded again
        // once newer content is active. Without that the first screen would show the old wording.
        Assert.True(run.Logged("[GameTextModel] texts reloaded from the content in use"));
        Assert.Equal("Tap to start the new season", SceneManager.Find("FirstScreen")!.Transform.Find("Hint")!.SceneObject.GetComponent<UIText>()!.Text);
    }

    [Fact]
    public async Task Scripts_that_fail_to_start_log_the_failure_and_offer_a_restart()
    {
        // The script is valid Lua that raises an error when it runs, so the content builds and
        // downloads well and the failure comes only at the start of the scripts.
        var built = Desktop.Tests.Content.NewerContent.Build(_directory, source =>
            File.WriteAllText(Path.Combine(source, "Assets/Scripts/Lua/main.lua"), "error('main is broken')\n"));
        await using var host = await ContentServerHost.StartAsync(built, 0, UpdateServiceSettings.AnyClient);
        using var run = new StartupRun(Writable, new DesktopOptions { LogEnabled = true, ContentServer = host.BaseUrl });

        Assert.True(run.Until(() => SceneManager.FindObjectsOfType<ForceRestartWindow>().Count == 1));
        Assert.False(run.ScriptsStarted);
        // The script's own message must be part of the logged line, so the cause can be read from
        // the log and not just the fact of a failure.
        lock (run.LogLines)
            Assert.Contains(run.LogLines, l => l.StartsWith("[InitializeManager] the scripts could not start", StringComparison.Ordinal) && l.Contains("main is broken"));
    }

    [Fact]
    public void The_thirtieth_reported_error_opens_the_force_restart_window_whose_button_restarts_the_game_in_process()
    {
        using var run = new StartupRun(Writable);
        run.UntilScriptsStart();
        // Both objects are kept to compare them with their successors: the restart happens in the
        // same process, so only a change of instance proves it.
        var monitor = ExceptionMonitor.Instance!;
        var firstManager = LuaManager.Instance!;
        // Twenty-nine errors stay one below the limit, and ten frames later no window may be open.
        for (var i = 1; i <= 29; i++)
            monitor.RecordException("error " + i);
        run.Step(10);
        Assert.Empty(SceneManager.FindObjectsOfType<ForceRestartWindow>());

        monitor.RecordException("error 30");
        Assert.True(run.Until(() => SceneManager.FindObjectsOfType<ForceRestartWindow>().Count == 1, 30));
        var window = SceneManager.FindObjectOfType<ForceRestartWindow>()!;
        Assert.Equal("The game ran into a problem and needs to restart.", window.DescText!.Text);
        Assert.Same(SceneManager.Find("Canvas")!.Transform, window.Transform.Parent);
        // A record is added as four stars, a line break and the text, with no break after the
        // text, so the next stars follow directly on "error 1".
        Assert.StartsWith("****\nerror 1****\nerror 2****\n", monitor.exceptionDetailStr);

        // The limit is a threshold and not a single event: error 31 opens a second window beside
        // the first.
        monitor.RecordException("error 31");
        Assert.True(run.Until(() => SceneManager.FindObjectsOfType<ForceRestartWindow>().Count == 2, 30));
        ExceptionMonitor.RecordDBException("[DB]: broken");
        monitor.ResetExceptionDetail();
        // The reset clears the collected details and their count but leaves the total at 31. The
        // database exception recorded just before is not part of that total.
        Assert.Equal((31, 0, ""), (monitor.totalExceptionCount, monitor.exceptionDetailCount, monitor.exceptionDetailStr));
        monitor.RecordException("after the reset");
        // The total is still above the limit after the reset, so one more error opens a third
        // window, while the detail text starts again from empty.
        Assert.True(run.Until(() => SceneManager.FindObjectsOfType<ForceRestartWindow>().Count == 3, 30));
        Assert.Equal("****\nafter the reset", monitor.exceptionDetailStr);

        ClickIn(window);
        // A manager that is initialized and is not the earlier object shows that the start-up has
        // run through again.
        Assert.True(run.Until(() => LuaManager.Instance is { Initialized: true } manager && !ReferenceEquals(manager, firstManager)));
        Assert.False(firstManager.IsAlive);
        Assert.NotSame(monitor, ExceptionMonitor.Instance);
        // The restart brings a new monitor with a total of zero; a total carried over would open
        // the window again at the first error.
        Assert.Equal(0, ExceptionMonitor.Instance!.totalExceptionCount);
    }

    [Fact]
    public void A_slot_whose_element_picture_is_gone_from_the_cache_asks_for_a_restart_that_downloads_it_again()
    {
        using var run = new StartupRun(Writable, new DesktopOptions { LogEnabled = true });
        run.UntilScriptsStart();
        var catalogue = ContentSystem.Current!.Active;
        var bundle = catalogue.FindBundle(catalogue.Find("Assets/Art/Game/flower_3.png")!.Bundle)!;
        // The bundle must come from a download. A built-in one would have another copy to load
        // from, and deleting the cached file would prove nothing.
        Assert.False(bundle.BuiltIn);
        // The cached file is named after the bundle's hash. Single makes sure that no second copy
        // is left from which the picture could still load.
        var cached = Directory.EnumerateFiles(Writable, bundle.Sha256, SearchOption.AllDirectories).Single();
        File.Delete(cached);
        var firstManager = LuaManager.Instance!;

        // The slot is put together by hand, with only the parts the element needs: a parent under
        // the canvas, a child image as its content and the picture table.
        var slot = new SceneObject("Slot", rectTransform: true);
        slot.Transform.SetParent(SceneManager.Find("Canvas")!.Transform, false);
        var picture = new SceneObject("Picture", rectTransform: true);
        picture.Transform.SetParent(slot.Transform, false);
        var element = slot.AddComponent<ElementInUI>();
        element.content = picture.AddComponent<Image>();
        element.ImageConfigList = DataResource.ConfigMap["ImageFileConfig"];
        var completed = 0;
        // Set to false first, so that finding it true later can only come from the failed load.
        // The finally block puts it back however the test ends.
        AddressableManager.bNeedAllRes = false;
        try
        {
            element.Init("flower_3", false, () => completed++);
            // The callback has to come once although the load fails, or a caller waiting for it
            // would be stuck.
            Assert.True(run.Until(() => completed == 1 && SceneManager.FindObjectsOfType<ForceRestartWindow>().Count == 1));
            Assert.True(AddressableManager.bNeedAllRes);
            Assert.Null(element.content.Sprite);
            Assert.True(run.Logged("ElementInUI assetReference of flower_3 load failed!"));
            var window = SceneManager.FindObjectOfType<ForceRestartWindow>()!;
            Assert.Equal("A new version of the game is available. Please update to keep playing.", window.DescText!.Text);

            // The restart runs the start-up again, whose download brings the picture back.
            ClickIn(window);
            Assert.True(run.Until(() => LuaManager.Instance is { Initialized: true } manager && !ReferenceEquals(manager, firstManager)));
            // The path holds the hash, so a file there again means that the restart fetched the
            // same bundle.
            Assert.True(File.Exists(cached));
        }
        finally
        {
            AddressableManager.bNeedAllRes = false;
        }
    }

    [Fact]
    public void The_language_option_changes_every_text_and_the_title_logo_for_this_run_only()
    {
        using (var run = new StartupRun(Writable, new DesktopOptions { LogEnabled = true, Language = Language.FR }))
        {
            var statusLines = new List<string>();
            // The status lines are collected on the way because the view's texts must be French
            // during the download, before any script runs.
            Assert.True(run.Until(() =>
            {
                if (run.View is { } view)
                    statusLines.Add(view.StatusText);
                return run.ScriptsStarted && SceneManager.Find("FirstScreen") is not null;
            }));

            Assert.Equal(Language.FR, LocalizationModel.Instance!.GetCurLanguage());
            Assert.Contains(statusLines, l => l.StartsWith("Téléchargement ", StringComparison.Ordinal));
            Assert.Contains("logo_fr", SceneManager.Find("TitleLogo")!.GetComponent<Image>()!.Sprite!.Name, StringComparison.Ordinal);
            Assert.Equal(FrenchText("start_tap_to_play"), SceneManager.Find("FirstScreen")!.Transform.Find("Hint")!.SceneObject.GetComponent<UIText>()!.Text);
        }
        // Looked up after the run is disposed: the option must not be saved as the player's
        // choice, or the next start without it would stay French.
        Assert.False(Preferences.HasKey(LocalizationModel.LANGUAGE_KEY));
    }

    /// <summary>
    /// Takes the expected text from the content's source file, so a changed translation does not
    /// break the test. A missing key throws.
    /// </summary>
    private static string FrenchText(string key)
    {
        var file = Path.Combine(Desktop.Content.ContentFolder.Locate(), "Assets", "Localization", "Texts", "text_fr.json");
        using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        return document.RootElement.GetProperty(key).GetString()!;
    }

    /// <summary>
    /// Recreates the folders first, since File.Copy does not make them, and then copies the files.
    /// The target root is created separately for a source without subfolders. An existing target
    /// file makes the copy throw.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        foreach (var directory in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(directory.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }
}
