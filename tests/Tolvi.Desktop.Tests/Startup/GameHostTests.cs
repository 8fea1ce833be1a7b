/*
 * Builds runs inside the test process and checks that static state, such as the settings,
 * preferences, screen size and network client, belongs to the run that reads it. Runs are made one
 * after another, side by side on two threads, and with the game server either in process or named
 * by the settings. Several checks come straight after the constructor, before a frame is stepped,
 * and others only after the run is disposed, so the place of an assertion relative to the using
 * block matters.
 */
using NetLib;
using Tolvi.Desktop.Content;
using Tolvi.Desktop.GameServer;
using Tolvi.Desktop.Options;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Storage;
using Tolvi.Engine.Text;
using Tolvi.GameServer;
using Tolvi.Platform;
using Tolvi.Platform.Support;
using Tolvi.Startup;
using Tolvi.TestKit;
using Tolvi.Text;

namespace Tolvi.Desktop.Tests.Startup;

/// <summary>The composition of a run: what one start-up leaves behind, and what it wires to the log.</summary>
[Collection(InProcessRunCollection.Name)]
public sealed class GameHostTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("tolvi-host-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void A_second_start_up_in_the_same_process_sees_only_its_own_settings_and_state()
    {
        // The first run is disposed before the second is built. The probe preference and the width
        // of 100 are left behind on purpose: either would show up below if state outlived its run.
        using (var first = new StartupRun(Path.Combine(_directory, "first")))
        {
            first.UntilScriptsStart();
            Preferences.SetString("probe", "first run");
            Screen.Width = 100;
        }

        var other = ChangedSettings.Of(new()
        {
            ["Application.Identifier"] = "com.tolvi.other",
            ["Client.Version"] = "2.3.4",
            ["Client.HeaderKey"] = "Other-Client",
            ["Support.AppKey"] = "other_app_key",
            ["Desktop.WindowWidth"] = 600,
        });
        var second = Path.Combine(_directory, "second");
        using var run = new StartupRun(second, settings: other);

        // No frame has run yet, so these values must be in force as soon as the constructor
        // returns.
        Assert.Equal(("2.3.4", "Other-Client", "com.tolvi.other", "other_app_key"),
            (ProjectConfig.CLIENT_VERSION, ProjectConfig.NET_CLIENT_HEADER_KEY, PlatformInterface.Instance.GetPackageName(), AiHelpManager.AiHelpAppKey));
        Assert.Equal(Path.GetFullPath(second), Application.WritableDirectory);
        Assert.False(Preferences.HasKey("probe"));
        Assert.Equal(600, Screen.Width);
        run.UntilScriptsStart();
        // The label is made by the scripts and may come some frames after they start, so the test
        // allows 10 more frames before reading its text.
        Assert.True(run.Until(() => SceneManager.Find("Version") is not null, 10));
        Assert.Equal("v2.3.4", SceneManager.Find("Version")!.GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void Two_runs_side_by_side_in_one_process_each_see_only_their_own_settings_files_and_state()
    {
        // Every value differs between the two runs, so a value leaking from one to the other fails
        // the comparison.
        var runs = new[] { (Name: "left", Version: "3.0.1", Width: 500, Language: Language.DE), (Name: "right", Version: "4.0.2", Width: 700, Language: Language.JA) };
        // Holds both threads until each has written its probe. Without it one run could finish
        // before the other begins, and nothing would be tested side by side.
        using var bothPlaying = new Barrier(runs.Length);
        // One slot per thread, written only by that thread and read after the joins, so no lock is
        // needed.
        var failures = new string?[runs.Length];
        var clients = new NetworkClient?[runs.Length];
        // A run is built, stepped and read on its own thread, and the static members are read
        // there too, which is how each thread gets the values of its own run.
        var threads = runs.Select((expected, i) => new Thread(() =>
        {
            try
            {
                var directory = Path.Combine(_directory, expected.Name);
                var logFile = Path.Combine(_directory, expected.Name + ".log");
                var settings = ChangedSettings.Of(new() { ["Client.Version"] = expected.Version, ["Desktop.WindowWidth"] = expected.Width });
                using var run = new StartupRun(directory, new DesktopOptions { LogEnabled = true, Language = expected.Language, LogFile = logFile }, settings: settings);
                run.UntilScriptsStart();
                Preferences.SetString("probe", expected.Name);
                Log.Info($"[probe] {expected.Name}");
                Assert.True(bothPlaying.SignalAndWait(TimeSpan.FromSeconds(60)), "the other run did not start");
                // Thirty frames pass with both runs alive, which gives one the chance to disturb
                // the other before the values are compared.
                run.Step(30);

                clients[i] = NetLibHelper.Client;
                Assert.Equal((expected.Version, Path.GetFullPath(directory), expected.Name, expected.Width, expected.Language),
                    (ProjectConfig.CLIENT_VERSION, Application.WritableDirectory, Preferences.GetString("probe"), Screen.Width, LocalizationModel.RunLanguage));
                Assert.True(run.Until(() => SceneManager.Find("Version") is not null, 10));
                Assert.Equal("v" + expected.Version, SceneManager.Find("Version")!.GetComponent<UIText>()!.Text);
                // With two runs, 1 - i is the other index: 0 gives "right" and 1 gives "left".
                var other = runs[1 - i].Name;
                Assert.Contains($"[probe] {expected.Name}", File.ReadAllText(logFile));
                Assert.DoesNotContain($"[probe] {other}", File.ReadAllText(logFile));
            }
            catch (Exception e)
            {
                // An exception that left the thread would end the whole test process, so it is
                // kept as text and reported after the joins.
                failures[i] = $"{expected.Name}: {e}";
                // Lowers the barrier from two participants to one, so the other thread passes at
                // once instead of waiting its 60 seconds for a run that has failed.
                bothPlaying.RemoveParticipant();
            }
        })).ToList();

        threads.ForEach(t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromMinutes(2)), "a run did not end"));
        // Checked after the joins, so the messages of both threads are reported together rather
        // than only the first.
        Assert.True(failures.All(f => f is null), string.Join("\n", failures));
        Assert.NotSame(clients[0], clients[1]);
    }

    [Fact]
    public void A_headless_start_up_draws_the_texts_with_real_anti_aliased_glyphs()
    {
        using var run = new StartupRun(Path.Combine(_directory, "glyphs"));
        run.UntilScriptsStart();
        Assert.True(run.Until(() => SceneManager.Find("Version") is not null, 10));
        // The label exists at this point, but its text may not have been drawn yet; two more
        // frames let that happen.
        run.Step(2);

        // Boxes are all or nothing; only drawn outlines leave partly covered pixels at their edges.
        Assert.Contains(GlyphAtlas.Pages, page => page.Pixels.Any(p => p.A is > 0 and < 255));
        Assert.DoesNotContain(run.LogLines, l => l.Contains("cannot be drawn", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_run_serves_its_game_server_in_process_unless_the_settings_name_one()
    {
        var writable = Path.Combine(_directory, "served");
        // An earlier version kept the server's data in the writable directory: it moves out, accounts and all.
        Directory.CreateDirectory(writable);
        var catalogue = GameCatalogue.Load(Path.Combine(ContentFolder.Locate(), GameServerService.CatalogueFile));
        string playerId;
        // The store is closed before the run starts, so the database file is free to be moved. The
        // player id is kept to find the same account afterwards.
        using (var old = new PlayerStore(Path.Combine(writable, "game-server.db"), catalogue))
            playerId = old.Create("Ana").Profile.PlayerId;
        using (new StartupRun(writable))
        {
            Assert.Equal("http://127.0.0.1:1/", ProjectConfig.GAME_SERVER_ADDRESSES[0]);
            // The second address is the one that must answer; the ping below shows that a server
            // listens there while the run is alive.
            var live = new Uri(ProjectConfig.GAME_SERVER_ADDRESSES[1]);
            using var http = new HttpClient { BaseAddress = live, Timeout = TimeSpan.FromSeconds(10) };
            Assert.Contains("\"ok\":true", await http.GetStringAsync("api/ping"));
            Assert.StartsWith("udp://127.0.0.1:", ProjectConfig.GAME_SERVER_UDP_URL);
            Assert.False(File.Exists(Path.Combine(writable, "game-server.db")));
        }
        // Opened only after the run is disposed. Finding the old id with its name shows that the
        // data was moved and not created afresh.
        using (var moved = new PlayerStore(Path.Combine(GameServerService.DataFolder(writable), "game-server.db"), catalogue))
            Assert.Equal("Ana", moved.Profile(playerId).Name);

        var named = ChangedSettings.Of(new()
        {
            ["GameServer.Addresses"] = new System.Text.Json.Nodes.JsonArray("http://10.0.0.7:8080/"),
            ["GameServer.UdpUrl"] = "udp://10.0.0.7:9000/",
        });
        // Building the run is enough here: the addresses must be exactly those of the settings,
        // with no local one added, and no database may appear in the data folder.
        using (new StartupRun(Path.Combine(_directory, "named"), settings: named))
        {
            Assert.Equal(["http://10.0.0.7:8080/"], ProjectConfig.GAME_SERVER_ADDRESSES);
            Assert.Equal("udp://10.0.0.7:9000/", ProjectConfig.GAME_SERVER_UDP_URL);
            Assert.False(File.Exists(Path.Combine(GameServerService.DataFolder(Path.Combine(_directory, "named")), "game-server.db")));
        }
    }

    [Fact]
    public void A_run_has_its_own_network_client_whose_thread_errors_go_to_the_log_file()
    {
        var logFile = Path.Combine(_directory, "run.log");
        NetworkClient client;
        using (new StartupRun(Path.Combine(_directory, "writable"), new DesktopOptions { LogEnabled = true, LogFile = logFile }))
        {
            // Kept in a local outside the block because its running state is examined after the
            // run is gone.
            client = NetLibHelper.Client;
            // The process-wide instance must not be the one in use, or two runs would share a
            // network thread.
            Assert.NotSame(NetworkClient.Instance, client);
            client.Startup();
            // An abort without a call makes the network thread's handler fail, with no caller to answer.
            var broken = new AbortCtx(null!);
            client.Notify(broken, broken);
            // Another thread writes the line, so the log is polled every 10 ms for at most 10
            // seconds. Running out of time is not a failure yet: the assertion after the block
            // decides, when the run has closed.
            var deadline = Environment.TickCount64 + 10_000;
            while (!Logged(logFile, "[error] [NetworkClient] AbortCtx failed") && Environment.TickCount64 < deadline)
                Thread.Sleep(10);
        }
        Assert.True(Logged(logFile, "[error] [NetworkClient] AbortCtx failed"), "the network thread's error is not in the log file");
        // The run's client goes with the run; a later run starts from a client of its own.
        Assert.NotEqual(NetworkClient.RunningStateStartup, client.RunningState);
    }

    /// <summary>
    /// Reads the whole file on each call. The read-write sharing lets it open the log while the run
    /// still writes to it; the file must exist, since opening it otherwise throws.
    /// </summary>
    private static bool Logged(string file, string text)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Contains(text, StringComparison.Ordinal);
    }
}
