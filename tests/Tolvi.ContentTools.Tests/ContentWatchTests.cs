/*
 * Starts the tool's "watch" command as a child process, edits the source while it runs, and
 * follows its progress through the text it prints. The process's output callbacks append to one
 * StringBuilder, which Until polls under the same lock. Each edit waits for the message belonging
 * to the step before, since changes made too early could be merged or missed.
 */
using System.Diagnostics;
using System.Text;
using Tolvi.TestKit;

namespace Tolvi.ContentTools.Tests;

public sealed class ContentWatchTests
{
    [Fact]
    public async Task Watch_rebuilds_on_every_change_and_outlives_a_build_that_fails()
    {
        var source = ContentTestKit.Source("""{ "groups": [ { "name": "ui", "labels": ["Default"], "builtIn": false, "include": ["Assets/UI/**"] } ] }""",
            new Dictionary<string, object> { ["Assets/UI/a.json"] = "{ \"v\": 1 }" });
        var output = ContentTestKit.NewDirectory("watch-out");
        var key = Path.Combine(ContentTestKit.NewDirectory("watch-key"), "dev.pem");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { typeof(Program).Assembly.Location, "watch", source, output, "--dev-key", key })
            start.ArgumentList.Add(arg);
        var seen = new StringBuilder();
        using var process = Process.Start(start)!;
        // These callbacks run on other threads and StringBuilder is not thread-safe, so both take
        // the lock.
        process.OutputDataReceived += (_, e) => { lock (seen) seen.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (seen) seen.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await Until(seen, "watching ", 1);
            ContentTestKit.Write(source, "Assets/UI/a.json", "{ \"v\": 2 }");
            // Counts run from the start of the process: the initial build printed the first such
            // line, so the rebuild is the second.
            await Until(seen, "built 1 assets", 2);
            File.WriteAllText(Path.Combine(source, "groups.json"), "{ not json");
            await Until(seen, "the build failed, waiting for the next change", 1);
            // groups.json is still broken during this write, so a third successful build can only
            // come once the next line has repaired it.
            ContentTestKit.Write(source, "Assets/UI/a.json", "{ \"v\": 3 }");
            File.WriteAllText(Path.Combine(source, "groups.json"), """{ "groups": [ { "name": "ui", "labels": ["Default"], "builtIn": false, "include": ["Assets/UI/**"] } ] }""");
            await Until(seen, "built 1 assets", 3);
            Assert.False(process.HasExited);
        }
        finally
        {
            // The watcher does not end by itself, so it is killed even when an assertion or a wait
            // has failed.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Waits until the text has appeared at least count times since the start, polling every 100 ms
    /// for up to 30 seconds. Splitting gives one piece more than there are matches: two matches
    /// yield three pieces, hence the minus one.
    /// </summary>
    private static async Task Until(StringBuilder seen, string text, int count)
    {
        var deadline = Environment.TickCount64 + 30_000;
        while (Environment.TickCount64 < deadline)
        {
            lock (seen)
            {
                var all = seen.ToString();
                if (all.Split(text).Length - 1 >= count)
                    return;
            }
            await Task.Delay(100);
        }
        // The lock is taken again because output may still be arriving while the failure message
        // is put together.
        lock (seen)
            Assert.Fail($"'{text}' did not appear {count} time(s):\n{seen}");
    }
}
