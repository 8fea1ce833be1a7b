/*
 * Starts the built program as a separate process and judges it from outside, by exit code,
 * standard error, log, stored preferences and mapped libraries. Short runs go through Start, which
 * waits for the end; the others go through KillOnceScriptsStart, which polls the log and kills the
 * process midway. Both build their command with StartInfo, and each test has its own temporary
 * writable directory.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Tolvi.Desktop.Tests;

/// <summary>The built executable itself, as CI and later tools start it.</summary>
[Collection(nameof(ExecutableTests))]
public sealed class ExecutableTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("tolvi-exe-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Theory]
    [InlineData("--headless --frames 10", 0, "")]
    [InlineData("--headless --frames", 2, "Tolvi.Desktop: --frames needs a value (see --help)")]
    public void Exit_code_and_standard_error(string arguments, int exitCode, string error)
    {
        // In the second case --writable-dir directly follows --frames, so the expected error also
        // shows that an option name is not taken as the value.
        var (exit, stderr) = Start([.. arguments.Split(' '), "--writable-dir", _directory]);

        Assert.Equal(exitCode, exit);
        Assert.Equal(error, stderr.TrimEnd());
    }

    [Fact]
    public void A_run_in_another_language_killed_midway_leaves_the_stored_language_as_it_was()
    {
        File.WriteAllText(Path.Combine(_directory, "preferences.json"), """{"strings":{"LanguageKey":"FR"}}""");

        KillOnceScriptsStart(["--lang", "DE"], _ => { });

        Assert.Equal("FR", JsonNode.Parse(File.ReadAllText(Path.Combine(_directory, "preferences.json")))!["strings"]!["LanguageKey"]!.GetValue<string>());
    }

    [Fact]
    public void A_headless_run_shows_its_pictures_without_loading_the_native_window_library()
    {
        string[] mapped = [];

        // The map list exists only while the process lives, so it is read inside the callback,
        // before the kill.
        KillOnceScriptsStart([], process => mapped = File.ReadAllLines($"/proc/{process.Id}/maps"));

        // An empty list would let the next check pass without proving anything.
        Assert.NotEmpty(mapped);
        Assert.DoesNotContain(mapped, line => line.Contains("libraylib", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Starts a headless run, waits until its scripts start (well after its first frames and pictures), looks at it and kills it.</summary>
    private void KillOnceScriptsStart(string[] arguments, Action<Process> look)
    {
        var log = Path.Combine(_directory, "run.log");
        using var process = Process.Start(StartInfo(["--headless", "--writable-dir", _directory, "--log-enabled", "--log-file", log, .. arguments]))!;
        try
        {
            var deadline = Environment.TickCount64 + 60_000;
            // Polling stops at the log line, an early exit or 60 seconds; the log is then read
            // once more to tell success from the other two.
            while (!Logged(log, "[LuaManager]Initialize") && !process.HasExited && Environment.TickCount64 < deadline)
                Thread.Sleep(50);
            Assert.True(Logged(log, "[LuaManager]Initialize"), "the run did not start its scripts");
            look(process);
        }
        finally
        {
            // Runs after a failed check too, so no process outlives the test; waiting for the exit
            // comes before Dispose deletes the directory.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    private static bool Logged(string file, string text)
    {
        if (!File.Exists(file))
            return false;
        // The run may still have its log open for writing, so sharing must allow that.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Contains(text, StringComparison.Ordinal);
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Tolvi.Desktop.exe" : "Tolvi.Desktop"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        return start;
    }

    private static (int Exit, string Error) Start(IEnumerable<string> arguments)
    {
        using var process = Process.Start(StartInfo(arguments))!;
        // Both pipes are drained while the process runs; a full one would block it and end in the
        // timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            Assert.Fail("Tolvi.Desktop did not finish within 60 s");
        }
        output.Wait();
        return (process.ExitCode, error.Result);
    }
}
