/*
 * Starts the built executable as a child process and judges it from outside, by its log file, exit
 * code and error output. The first test edits a copy of the content while the game watches it; its
 * steps build on one another, so their order and the expected counts of log lines belong together.
 * The helpers find the content folder, build the command line and poll the log. The second test
 * checks that watching is turned down without a development option.
 */
using System.Diagnostics;
using Tolvi.TestKit;
using Tolvi.Tests.Shared;

namespace Tolvi.Desktop.Tests.Startup;

/// <summary>Live reload as a developer meets it: the running game, a content source being edited.</summary>
[Collection(nameof(LiveReloadTests))]
public sealed class LiveReloadTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("tolvi-watch-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [WindowFact]
    public void A_changed_module_reloads_without_a_restart_and_a_syntax_error_shows_in_the_overlay_until_mended()
    {
        Display.Require();
        var source = Path.Combine(_directory, "source");
        // The edits below go to a copy, so the content that other tests use stays as it is.
        ContentTestKit.CopyDirectory(RepositoryContent(), source);
        var util = Path.Combine(source, "Assets/Scripts/Lua/game/util.lua");
        var original = File.ReadAllText(util);
        var main = Path.Combine(source, "Assets/Scripts/Lua/main.lua");
        var log = Path.Combine(_directory, "run.log");
        using var process = Process.Start(StartInfo(["--log-enabled", "--writable-dir", Path.Combine(_directory, "w"), "--log-file", log, "--watch", source]))!;
        try
        {
            WaitFor(log, "[main] first screen shown", 1);

            // The script's own log text is changed, so the new wording can only appear once the
            // edited script has run.
            File.WriteAllText(main, File.ReadAllText(main).Replace("\"[main] first screen shown\"", "\"[main] first screen shown, changed live\"", StringComparison.Ordinal));
            WaitFor(log, "[main] first screen shown, changed live", 1);
            var text = Read(log);
            Assert.True(text.IndexOf("[main] Destroy", StringComparison.Ordinal) < text.IndexOf("first screen shown, changed live", StringComparison.Ordinal), "the old scripts were not shut down first");
            Assert.Contains("[InitializeManager] reloading the scripts after a content change, without the version check", text);

            // The doubled equals sign is a Lua syntax error. The rest of the module is kept, so
            // writing the original text back mends it.
            File.WriteAllText(util, original + "\nlocal broken = = 1\n");
            WaitFor(log, "[ErrorOverlay] showing:", 1);
            // The search starts at the overlay's line, so an earlier mention of the same path in
            // the log does not count.
            Assert.Contains("Assets/Scripts/Lua/game/util.lua:", Read(log)[Read(log).IndexOf("[ErrorOverlay] showing:", StringComparison.Ordinal)..]);

            File.WriteAllText(util, original);
            WaitFor(log, "[ErrorOverlay] cleared", 1);
            // One such line is in the log from the edit of main.lua; a second shows that the
            // scripts ran again after the mend.
            WaitFor(log, "[main] first screen shown, changed live", 2);
            Assert.False(process.HasExited, "the run ended");
        }
        finally
        {
            // The run has no frame limit and would go on by itself. Waiting for its end lets go of
            // the log and writable directory before Dispose deletes them.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    [Fact]
    public void Live_reload_is_refused_in_a_run_that_is_not_a_development_run()
    {
        var start = StartInfo(["--headless", "--frames", "5", "--writable-dir", Path.Combine(_directory, "w"), "--watch", RepositoryContent()], readError: true);
        using var process = Process.Start(start)!;
        // Reading to the end comes before waiting for the exit, because a child that fills an
        // unread pipe would block.
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Equal(2, process.ExitCode);
        Assert.Equal("Tolvi.Desktop: --watch is for development runs: add --test-mode or --log-enabled (see --help)", error.Trim());
    }

    /// <summary>
    /// Polls every 100 ms for up to 30 seconds. The count covers the whole log since the start, so
    /// a repeated line needs a higher count than before. One last read decides.
    /// </summary>
    private static void WaitFor(string log, string text, int count)
    {
        var deadline = Environment.TickCount64 + 30_000;
        while (Occurrences(Read(log), text) < count && Environment.TickCount64 < deadline)
            Thread.Sleep(100);
        Assert.True(Occurrences(Read(log), text) >= count, $"'{text}' was not logged {count} time(s) in time:\n{Read(log)}");
    }

    /// <summary>
    /// Matches do not overlap, as the search goes on behind the last one: "aa" is found twice in
    /// "aaaa". The part must not be empty, or the search would not advance.
    /// </summary>
    private static int Occurrences(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
            count++;
        return count;
    }

    /// <summary>
    /// A missing file reads as empty text, since the child may not have made its log when polling
    /// begins.
    /// </summary>
    private static string Read(string file)
    {
        if (!File.Exists(file))
            return "";
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Walks up from the test's output folder to the first parent that holds content/groups.json,
    /// so it does not depend on the depth of the build folders.
    /// </summary>
    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "groups.json")))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("the repository's content folder");
    }

    /// <summary>
    /// The executable is expected beside the test assembly. Arguments go in one by one, so paths
    /// with spaces need no quoting. Ask for the error output only if it is read.
    /// </summary>
    private static ProcessStartInfo StartInfo(IEnumerable<string> arguments, bool readError = false)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Tolvi.Desktop.exe" : "Tolvi.Desktop"))
        {
            RedirectStandardError = readError,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        return start;
    }
}
