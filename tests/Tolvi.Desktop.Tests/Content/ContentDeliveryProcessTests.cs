/*
 * Starts the built game as processes of its own against a loopback server whose speed and answers
 * each test sets, and judges every run by its exit code, its log file and the catalogue hash left
 * in the "active" file. NewerContent builds what the server offers, numbered one above the shipped
 * build, so the game has an update to take. Start launches a process; Finish, WaitForLog or a wait
 * in the test bounds it in time. Starts of one test share one writable directory unless told
 * otherwise, so a run begins with whatever the run before it left on disk.
 */
using System.Diagnostics;
using Tolvi.Content.Format;
using Tolvi.Desktop.Tests.Windowing;
using Tolvi.Engine.Content;
using Tolvi.TestKit;
using Tolvi.Tests.Shared;

namespace Tolvi.Desktop.Tests.Content;

/// <summary>
/// The built executable against a loopback content server that offers newer content than the
/// executable ships: starts that are killed, and the start after them.
/// </summary>
[Collection(nameof(ContentDeliveryProcessTests))]
public sealed class ContentDeliveryProcessTests : IDisposable
{
    private const string FirstScreenShown = "[main] first screen shown";

    private readonly string _directory = Directory.CreateTempSubdirectory("tolvi-delivery-").FullName;

    /// <summary>
    /// xUnit makes a new instance for each test, so each test has its own directory. Processes must
    /// have ended by now, because on Windows a file still open makes the deletion fail.
    /// </summary>
    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private string Writable => Path.Combine(_directory, "writable");

    [Fact]
    public async Task Starts_killed_at_random_points_of_a_throttled_first_download_never_keep_the_next_start_from_the_first_screen()
    {
        // A changed text table (a built-in bundle) and a large picture to download.
        var served = NewerContent.Build(_directory, source =>
        {
            // The quoted text must match the source exactly: Replace changes nothing and reports
            // nothing when it finds no match, and the text bundle would then be no different from
            // the shipped one.
            NewerContent.Replace(source, "Assets/Localization/Texts/text_en_us.json", "\"Starting…\"", "\"Starting the new content…\"");
            File.WriteAllBytes(Path.Combine(source, "Assets/Art/Noise.bin"), ContentTestKit.Noise(200_000, 7));
        });
        await using var server = await FaultyContentServer.StartAsync(served);
        // At this rate 200,000 bytes take about 4 s, so kills that come 0.3 to 4 s after the
        // launch can land before or in the middle of the transfer.
        server.BundleBytesPerSecond = 50_000;
        // The fixed seed gives the same ten delays in every test run, which makes a failure
        // repeatable.
        var random = new Random(11);
        for (var i = 0; i < 10; i++)
        {
            using var killed = Start(server.BaseUrl, $"killed-{i}.log");
            Thread.Sleep(TimeSpan.FromMilliseconds(random.Next(300, 4000)));
            killed.Kill(entireProcessTree: true);
            // The process must be gone before the next start, because a copy that finds the
            // writable directory in use exits at once.
            Assert.True(killed.WaitForExit(TimeSpan.FromSeconds(20)), "a killed start did not end");
        }

        server.BundleBytesPerSecond = 0;
        // With only 600 frames the game ends by itself, so its exit code and log describe a
        // complete run.
        using var healthy = Start(server.BaseUrl, "healthy.log", frames: 600);
        var error = healthy.StandardError.ReadToEndAsync();
        if (!healthy.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            healthy.Kill(entireProcessTree: true);
            Assert.Fail("the start after the kills did not finish within 60 s");
        }
        var log = File.ReadAllText(Path.Combine(_directory, "healthy.log"));
        Assert.True(healthy.ExitCode == 0, $"exit {healthy.ExitCode}: {await error}");
        Assert.Contains(FirstScreenShown, log);
        // "active" holds the hash of the catalogue in use; equality with the served hash shows the
        // update was taken over, not merely that the game started.
        Assert.Equal(File.ReadAllText(Path.Combine(served, ContentSystem.HashFile)).Trim(), File.ReadAllText(Path.Combine(Writable, "content", "catalogs", "active")).Trim());
    }

    [Fact]
    public async Task A_new_player_on_a_slow_link_gets_the_new_catalogue_that_takes_longer_than_the_check_limit_to_arrive()
    {
        var served = NewerContent.Build(_directory, source =>
            NewerContent.Replace(source, "Assets/Localization/Texts/text_en_us.json", "\"Starting…\"", "\"Starting the new content…\""));
        await using var server = await FaultyContentServer.StartAsync(served);
        // The catalogue (about 33 KB) takes about 10 s, longer than the 8 s a check may stay silent.
        server.SmallFileBytesPerSecond = 3_500;

        // The run needs enough frames to be still alive when the slow catalogue arrives, hence
        // more than the 600 used elsewhere.
        using var player = Start(server.BaseUrl, "slow.log", frames: 2_400);
        var (exit, log, error) = await Finish(player, "slow.log", TimeSpan.FromSeconds(60));

        Assert.True(exit == 0, $"exit {exit}: {error}");
        Assert.Contains(FirstScreenShown, log);
        Assert.Equal(File.ReadAllText(Path.Combine(served, ContentSystem.HashFile)).Trim(), File.ReadAllText(Path.Combine(Writable, "content", "catalogs", "active")).Trim());
    }

    [SmallDiskFact]
    public async Task A_full_disk_is_reported_as_a_storage_problem_and_the_failing_preferences_save_is_logged_once()
    {
        // 300,000 bytes cannot fit on the 100 KB disk mounted below, so storing the update has to
        // fail.
        var served = NewerContent.Build(_directory, source =>
            File.WriteAllBytes(Path.Combine(source, "Assets/Art/Noise.bin"), ContentTestKit.Noise(300_000, 3)));
        await using var server = await FaultyContentServer.StartAsync(served);
        using var disk = SmallDisk.Mount(kilobytes: 100);

        // Only the writable directory lies on the small disk. The log goes to the test's own
        // directory and stays complete when the disk is full.
        using var player = Start(server.BaseUrl, "full.log", frames: 600, writable: disk.Folder);
        var (exit, log, error) = await Finish(player, "full.log", TimeSpan.FromSeconds(60));

        Assert.True(exit == 0, $"exit {exit}: {error}");
        Assert.Contains("[InitView] error window: \"Storage problem\"", log);
        Assert.DoesNotContain("\"Network error\"", log);
        // Zero matches also pass; what is ruled out is the same failure being logged again on
        // later saves.
        Assert.True(System.Text.RegularExpressions.Regex.Count(log, @"\[Preferences\] Could not save") <= 1, log);
    }

    [WindowFact]
    public async Task A_player_with_complete_content_taps_play_after_a_retry_while_a_bundle_of_the_update_is_missing_and_the_next_start_takes_the_update()
    {
        // This run without an update server leaves complete content in the writable directory,
        // which the player can fall back on during the outage below.
        using (var first = Start(null, "first.log", frames: 600))
        {
            var (exit, log, error) = await Finish(first, "first.log", TimeSpan.FromSeconds(60));
            Assert.True(exit == 0 && log.Contains(FirstScreenShown, StringComparison.Ordinal), $"exit {exit}: {error}");
        }
        var served = NewerContent.Build(_directory, source =>
            NewerContent.Replace(source, "Assets/Localization/Texts/text_en_us.json", "\"Tap to start\"", "\"Tap to start the new season\""));
        var updated = Catalogue.Parse(File.ReadAllBytes(Path.Combine(served, ContentSystem.CatalogueFile)));
        await using var server = await FaultyContentServer.StartAsync(served);
        // The catalogue itself still arrives, so the game learns of the update but cannot complete
        // it. The status is set before the game starts, or the bundle might already be fetched.
        server.Status[updated.Bundles.First(b => b.Name.StartsWith("localization_", StringComparison.Ordinal)).Name] = 404;

        // Taps need a real window. The default frame count keeps the game open until the finally
        // block kills it.
        using (var game = Start(server.BaseUrl, "outage.log", headless: false))
        {
            try
            {
                var log = Path.Combine(_directory, "outage.log");
                WaitForLog(log, "[InitView] error window: \"Network error\"", 1);
                var window = WindowTaps.WindowOf(game);
                // The error window scales in over a sixth of a second; its buttons then sit 100 px below
                // its middle: Retry and Exit, and Play between them once offered.
                Thread.Sleep(500);
                // The middle of a 540 by 960 window is (270, 480), so y 580 is the button row and
                // x 197, left of the middle, hits Retry. Play appears only after that retry, at x
                // 270.
                WindowTaps.Tap(window, 197, 580);
                WaitForLog(log, "(init_play_with_content_desc)", 1);
                Thread.Sleep(500);
                WindowTaps.Tap(window, 270, 580);
                WaitForLog(log, FirstScreenShown, 1);
                Assert.Contains("the player plays with the content in use", ReadShared(log));
            }
            finally
            {
                // Runs after a failed assertion too. The wait frees the writable directory for the
                // next start.
                game.Kill(entireProcessTree: true);
                game.WaitForExit(TimeSpan.FromSeconds(20));
            }
        }
        var active = Path.Combine(Writable, "content", "catalogs", "active");
        // A missing file is as good as another hash: either way the incomplete update is not in
        // use.
        Assert.False(File.Exists(active) && File.ReadAllText(active).Trim() == updated.Hash, "the update took over although a bundle of it was missing");

        server.Status.Clear();
        using var next = Start(server.BaseUrl, "next.log", frames: 900);
        var (nextExit, nextLog, nextError) = await Finish(next, "next.log", TimeSpan.FromSeconds(60));
        Assert.True(nextExit == 0 && nextLog.Contains(FirstScreenShown, StringComparison.Ordinal), $"exit {nextExit}: {nextError}");
        Assert.Equal(updated.Hash, File.ReadAllText(active).Trim());
    }

    /// <summary>
    /// Polls the whole log every 50 ms for up to 30 s until the text has occurred the given number
    /// of times. Split yields one piece more than there are matches: two matches give three pieces,
    /// so 3 - 1 = 2.
    /// </summary>
    private static void WaitForLog(string log, string text, int count)
    {
        var deadline = Environment.TickCount64 + 30_000;
        while (Environment.TickCount64 < deadline)
        {
            var seen = ReadShared(log).Split(text).Length - 1;
            if (seen >= count)
                return;
            Thread.Sleep(50);
        }
        Assert.Fail($"'{text}' was not logged in time:\n{ReadShared(log)}");
    }

    /// <summary>
    /// Reads a log that the game may still be writing, which is why the stream allows other
    /// writers. A file not yet created reads as empty, so waiting can begin before the game opens
    /// its log.
    /// </summary>
    private static string ReadShared(string file)
    {
        if (!File.Exists(file))
            return "";
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    private async Task<(int Exit, string Log, string Error)> Finish(Process process, string logName, TimeSpan limit)
    {
        // Reading starts before the wait: a game that fills the error pipe with nobody reading
        // would block and never exit.
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not finish within {limit}");
        }
        var log = Path.Combine(_directory, logName);
        return (process.ExitCode, File.Exists(log) ? await File.ReadAllTextAsync(log) : "", await error);
    }

    [Fact]
    public void A_second_copy_on_the_same_writable_directory_says_so_and_exits_cleanly_leaving_the_first_running()
    {
        using var first = Start(null, "first.log");
        var firstLog = Path.Combine(_directory, "first.log");
        var deadline = Environment.TickCount64 + 30_000;
        // The second copy may start only once the first has logged its writable directory;
        // launched together, either one could be first. The loop gives up early if the first copy
        // exits.
        while (!(File.Exists(firstLog) && File.ReadAllText(firstLog).Contains("[Desktop] Writable directory", StringComparison.Ordinal)))
        {
            Assert.True(Environment.TickCount64 < deadline && !first.HasExited, "the first copy did not start");
            Thread.Sleep(50);
        }

        using var second = Start(null, "second.log", frames: 120);
        var error = second.StandardError.ReadToEnd();
        Assert.True(second.WaitForExit(TimeSpan.FromSeconds(60)), "the second copy did not end");
        Assert.Equal(0, second.ExitCode);
        Assert.Contains("another copy of the game is already running with the writable directory", error);
        Assert.Contains("[InitializeManager] another copy of the game uses this writable directory", File.ReadAllText(Path.Combine(_directory, "second.log")));
        Assert.False(first.HasExited);
        first.Kill(entireProcessTree: true);
        first.WaitForExit(TimeSpan.FromSeconds(20));
    }

    /// <summary>
    /// Without a server address the option is left out and the game serves its built-in content.
    /// The large default frame count suits runs that a test kills; a run that should end by itself
    /// passes its own count.
    /// </summary>
    private Process Start(Uri? server, string logName, int frames = 100_000, string? writable = null, bool headless = true)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Tolvi.Desktop.exe" : "Tolvi.Desktop"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (headless)
            start.ArgumentList.Add("--headless");
        foreach (var argument in (string[])["--log-enabled", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--writable-dir", writable ?? Writable, "--log-file", Path.Combine(_directory, logName)])
            start.ArgumentList.Add(argument);
        if (server is not null)
        {
            start.ArgumentList.Add("--content-server");
            start.ArgumentList.Add(server.AbsoluteUri);
        }
        var process = Process.Start(start)!;
        // The output is thrown away, but it must be read so that a full pipe cannot stall the
        // game. Standard error is left unread here for the caller to collect.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        return process;
    }
}
