/*
 * Starts the built game as a child process on a temporary directory and judges it from outside, by
 * its log, its exit code and the rows and files it leaves. The damage tests go through
 * SaveWithProgress, spoil files while no game runs, then start the game again with RunHeadless.
 * The signal tests start the game themselves, hold until WaitForLog sees the first screen, and
 * only then call Signals.Send. The paths under the temporary directory are the state the helpers
 * share, so the order of runs, database access and log deletion matters.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tolvi.Content.Format.Settings;
using Tolvi.Database;
using Tolvi.Engine.Storage;
using Tolvi.Startup;
using Tolvi.Tests.Shared;

namespace Tolvi.Desktop.Tests.Game;

/// <summary>
/// The real executable and the real files: a save damaged between two runs, damaged preferences and
/// stores, and the signals a desktop sends while the game runs. The wide damage matrix runs in-process
/// against the same opening code; these are its representative cases end to end.
/// </summary>
[Collection(nameof(SaveSurvivalProcessTests))]
public sealed class SaveSurvivalProcessTests : IDisposable
{
    /// <summary>
    /// Planted by SaveWithProgress and looked for after a restart. It is a long because Scalar
    /// returns a boxed value, and a boxed long never equals a boxed int of the same number.
    /// </summary>
    private const long Coins = 777;
    /// <summary>
    /// xUnit builds a new instance for every test case, so one case's saves, copies and log never
    /// reach another.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("tolvi-save-survival-").FullName;

    private string Writable => Path.Combine(_directory, "w");

    private string Save => Path.Combine(Writable, "island.db");

    private string LogFile => Path.Combine(_directory, "run.log");

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// The first string is matched word for word by the switch in the test, which has no default: a
    /// label changed in one place only would leave the save undamaged. The second picks the
    /// assertions.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "a bit flipped in the save's second page", "restored" },
        { "a bit flipped in the save's salt", "restored" },
        { "the save cut at its third page, its copy gone", "damaged" },
        { "the save deleted while its copy is there", "restored" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_save_brings_the_next_start_to_the_first_screen_with_the_last_good_progress_or_a_fresh_game_and_the_file_kept(string damage, string outcome)
    {
        SaveWithProgress();
        // Read after the last run has exited. The array is changed along with the file, so it
        // later serves as the expected content of the file moved aside.
        var bytes = File.ReadAllBytes(Save);
        switch (damage)
        {
            case "a bit flipped in the save's second page":
                // Offset 5096, which is 1000 bytes into the second page of 4096. XOR changes the
                // byte whatever it held, and the file keeps its length.
                bytes[4096 + 1000] ^= 0x04;
                File.WriteAllBytes(Save, bytes);
                break;
            case "a bit flipped in the save's salt":
                bytes[7] ^= 0x80;
                File.WriteAllBytes(Save, bytes);
                break;
            case "the save cut at its third page, its copy gone":
                // With the copy left in place there would be something to restore, and the run
                // would not reach the "damaged" outcome.
                File.Delete(Save + ".lastgood");
                // Keeps 8192 bytes, the first two pages whole, and drops everything from the third
                // page on.
                bytes = bytes[..(2 * 4096)];
                File.WriteAllBytes(Save, bytes);
                break;
            case "the save deleted while its copy is there":
                File.Delete(Save);
                break;
        }

        var log = RunHeadless();
        Assert.Contains("[main] first screen shown", log);
        using (var db = OpenSave())
        {
            // A restored save must hold the planted coins, while a fresh one must have the player
            // table with no row in it. The count query also fails if the table itself was not
            // created.
            if (outcome == "restored")
            {
                Assert.Contains("[save] restored from the copy of ", log);
                Assert.Equal(Coins, Scalar(db, "SELECT coins FROM player WHERE slot = 1"));
            }
            else
            {
                Assert.Contains("[save] damaged and moved aside as island.db.damaged-", log);
                Assert.Equal(0L, Scalar(db, "SELECT count(*) FROM player"));
            }
            // SQLite answers with the single value "ok" when the check finds nothing wrong, and
            // otherwise with descriptions of the problems.
            Assert.Equal("ok", Scalar(db, "PRAGMA quick_check"));
        }
        // A deleted save leaves nothing to move aside. In the other cases Assert.Single demands
        // exactly one such file, and it must match the damaged bytes in full.
        if (damage != "the save deleted while its copy is there")
            Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(AsideFiles.Of(Save))));
        Assert.DoesNotContain("island-new.db", log);
    }

    [Fact]
    public void Damaged_preferences_and_a_damaged_server_link_store_are_moved_aside_and_the_game_starts_with_its_save()
    {
        SaveWithProgress();
        var preferences = Path.Combine(Writable, Preferences.FileName);
        var link = Path.Combine(Writable, "account.dat");
        // Drops the last 7 bytes, so the start of the file is still as the game wrote it.
        var damagedPreferences = File.ReadAllBytes(preferences)[..^7];
        File.WriteAllBytes(preferences, damagedPreferences);
        // Keeps only the first 6 bytes. The range throws if the file is shorter than that.
        var damagedLink = File.ReadAllBytes(link)[..6];
        File.WriteAllBytes(link, damagedLink);

        var log = RunHeadless();
        Assert.Contains("[main] first screen shown", log);
        Assert.Equal(damagedPreferences, File.ReadAllBytes(Assert.Single(AsideFiles.Of(preferences))));
        Assert.Equal(damagedLink, File.ReadAllBytes(Assert.Single(AsideFiles.Of(link))));
        using var db = OpenSave();
        Assert.Equal(Coins, Scalar(db, "SELECT coins FROM player WHERE slot = 1"));
    }

    [Theory]
    [InlineData(PosixSignal.SIGTERM)]
    [InlineData(PosixSignal.SIGINT)]
    [InlineData(PosixSignal.SIGHUP)]
    public void A_quit_signal_runs_the_quit_sequence_and_exits_0_within_seconds(PosixSignal signal)
    {
        // No frame limit is given, so the signal is what has to end this run.
        using var game = Process.Start(StartInfo(["--headless"]))!;
        try
        {
            WaitForLog(game, "[main] first screen shown");
            var sent = Stopwatch.StartNew();
            Assert.Equal(0, Signals.Send(game.Id, signal));
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(5)), $"{signal}: the game did not exit within 5 s");
            // A process killed by the signal's default action would report 128 plus its number,
            // such as 143 for SIGTERM, so 0 shows the game handled it.
            Assert.Equal(0, game.ExitCode);
            Assert.True(sent.Elapsed < TimeSpan.FromSeconds(5));
            var log = ReadLog();
            Assert.Contains($"[Desktop] Quitting after ", log);
            Assert.Contains($" frames on {signal}", log);
            Assert.Contains("[main] Destroy", log);
            // The directory was empty when the test began, so the copy can only come from this
            // run.
            Assert.True(File.Exists(Save + ".lastgood"), "the end of the play kept no copy of the save");
        }
        finally
        {
            // Reached with a live game when an assertion above has thrown. Disposing the Process
            // object does not end the process, so it has to be killed here.
            if (!game.HasExited)
                game.Kill();
        }
    }

    [Fact]
    public void A_second_signal_ends_the_game_at_once()
    {
        using var game = Process.Start(StartInfo(["--headless"]))!;
        try
        {
            WaitForLog(game, "[main] first screen shown");
            Assert.Equal(0, Signals.Send(game.Id, PosixSignal.SIGTERM));
            // Apart, or the kernel holds the two as one pending signal; well inside the quit sequence's frame and teardown.
            Thread.Sleep(10);
            Assert.Equal(0, Signals.Send(game.Id, PosixSignal.SIGTERM));
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(5)), "the game did not end on a second SIGTERM");
            // Ended by the signal itself (128 + 15), not by the quit sequence's exit 0.
            Assert.Equal(143, game.ExitCode);
        }
        finally
        {
            if (!game.HasExited)
                game.Kill();
        }
    }

    [WindowFact]
    public void SIGTERM_mid_play_exits_0_and_the_save_holds_the_last_move()
    {
        // Started without --headless, because the taps need a real window.
        using var game = Process.Start(StartInfo([]))!;
        try
        {
            WaitForLog(game, "[main] first screen shown");
            // The search can print several window ids, one to a line; the first is used.
            var window = XdoTool.Run("search", "--sync", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            // The whole title is the button; the island then shows its generator (the chest) at (270, 375).
            Tap(window, 270, 480);
            WaitForLog(game, "[main] island shown");
            // The camera glides to the generator first.
            Thread.Sleep(2000);
            // Counted from the save while the game runs, so the test checks growth and does not
            // depend on how many elements a new island has.
            var before = Elements();
            const int Taps = 3;
            // Runs for i = 1 and 2 only; the third tap is sent after the loop, with no wait for
            // its result. From 4 elements, the loop sees 5 and then 6 in the save, and 7 is
            // checked after the exit.
            for (var i = 1; i < Taps; i++)
            {
                Tap(window, 270, 375);
                var made = Stopwatch.StartNew();
                // Ends on the new element or after 5 seconds without failing; the assertion that
                // follows reports the count, and also catches a tap that made two.
                while (Elements() < before + i && made.Elapsed < TimeSpan.FromSeconds(5))
                    Thread.Sleep(50);
                Assert.Equal(before + i, Elements());
            }
            // The last move, and the signal a few frames behind it (a tap lands on the frame after it arrives).
            Tap(window, 270, 375);
            Thread.Sleep(100);
            Assert.Equal(0, Signals.Send(game.Id, PosixSignal.SIGTERM));
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(5)), "the game did not exit within 5 s of SIGTERM");
            Assert.Equal(0, game.ExitCode);
            Assert.Equal(before + Taps, Elements());
            Assert.Contains("[main] Destroy", ReadLog());
        }
        finally
        {
            if (!game.HasExited)
                game.Kill();
        }
    }

    /// <summary>
    /// A first run makes the save and the server link's store (once the local game server knows the player);
    /// progress is then put in the save as a played game would, with its last good copy.
    /// </summary>
    private void SaveWithProgress()
    {
        using (var game = Process.Start(StartInfo(["--headless"]))!)
        {
            try
            {
                WaitForLog(game, "[main] first screen shown");
                var linked = Stopwatch.StartNew();
                // Gives up after 30 seconds without failing. The test that damages account.dat
                // reads it later, and that read throws if the file is still missing.
                while (!File.Exists(Path.Combine(Writable, "account.dat")) && linked.Elapsed < TimeSpan.FromSeconds(30))
                    Thread.Sleep(50);
                Assert.Equal(0, Signals.Send(game.Id, PosixSignal.SIGTERM));
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(5)), "the first run did not quit on SIGTERM");
            }
            finally
            {
                if (!game.HasExited)
                    game.Kill();
            }
        }
        // Written between two runs, and closed before the next one starts. At this point the last
        // good copy does not have this progress yet; the run below brings it up to date, which the
        // "restored" cases rely on.
        using (var db = OpenSave())
        {
            // The doubled braces come out as {} in the interpolated string. OR REPLACE lets the
            // insert work whether or not the first run already made a row for the slot.
            new SQLiteCommand(db, $"INSERT OR REPLACE INTO player (slot, coins, energy, energy_time, made, best, island, score) VALUES (1, {Coins}, 5, 0, 3, '{{}}', 'island1', 9)").ExecuteNonQuery();
            new SQLiteCommand(db, "INSERT OR REPLACE INTO elements (island, tile, kind, level) VALUES ('island1', '3,3', 'flower', 2)").ExecuteNonQuery();
        }
        // The game keeps its own last good copy of what it opens.
        Assert.Contains("[main] first screen shown", RunHeadless());
        // The tests then read only lines from their own run, since both Contains and
        // DoesNotContain would otherwise be answered by the preparation runs.
        File.Delete(LogFile);
    }

    /// <summary>The save under the build's key, without the game's checks and copies (the game may still run).</summary>
    private static SQLiteConnection OpenSave(string path) => new(path, BuildSettings.Current.GetString(SecuritySettings.ContentKey));

    private SQLiteConnection OpenSave() => OpenSave(Save);

    private static object? Scalar(SQLiteConnection db, string sql) => new SQLiteCommand(db, sql).ExecuteScalar();

    private long Elements()
    {
        using var db = OpenSave();
        return (long)Scalar(db, "SELECT count(*) FROM elements")!;
    }

    private string RunHeadless()
    {
        using var game = Process.Start(StartInfo(["--headless", "--frames", "300"]))!;
        // Both pipes are drained from the start: a game that filled one nobody reads would block
        // on its write and never finish its frames.
        var output = game.StandardOutput.ReadToEndAsync();
        var error = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            game.Kill();
            Assert.Fail("the game did not finish 300 frames within 60 s");
        }
        // The message is built even when the exit code is 0, so this line also waits for the error
        // stream to end.
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {error.Result}");
        _ = output.Result;
        return ReadLog();
    }

    /// <summary>
    /// Polls the whole log every 50 ms, and fails early if the game has ended without the text. A
    /// log left from an earlier run would satisfy it at once.
    /// </summary>
    private void WaitForLog(Process game, string text)
    {
        var deadline = Stopwatch.StartNew();
        while (!ReadLog().Contains(text, StringComparison.Ordinal))
        {
            Assert.False(game.HasExited, $"the game ended before logging '{text}'");
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), $"the game did not log '{text}' within 60 s");
            Thread.Sleep(50);
        }
    }

    private string ReadLog()
    {
        // Polling can begin before the game has created its log, so a missing file reads as empty
        // text.
        if (!File.Exists(LogFile))
            return string.Empty;
        // The game may still be writing, so the sharing flags allow its open handle; a stricter
        // share mode could be refused on Windows.
        using var stream = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    private ProcessStartInfo StartInfo(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Tolvi.Desktop.exe" : "Tolvi.Desktop"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // ArgumentList passes every entry as one argument, so a temporary path with spaces needs
        // no quoting.
        foreach (var argument in (string[])[.. arguments, "--writable-dir", Writable, "--log-enabled", "--log-file", LogFile])
            start.ArgumentList.Add(argument);
        return start;
    }

    /// <summary>A press and a release a tenth of a second apart, as a finger taps.</summary>
    private static void Tap(string window, int x, int y) =>
        XdoTool.Run("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.1", "mouseup", "1");

    private static class Signals
    {
        /// <summary>
        /// PosixSignal's own values are negative and not the system's numbers, so a cast would not
        /// do. The result is 0 when the signal was sent and -1 on failure, which the callers
        /// assert.
        /// </summary>
        public static int Send(int pid, PosixSignal signal) => Kill(pid, signal switch
        {
            PosixSignal.SIGTERM => 15,
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGHUP => 1,
            _ => throw new ArgumentOutOfRangeException(nameof(signal)),
        });

        [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        private static extern int Kill(int pid, int signal);
    }
}
