/*
 * Writes the template folder to a temporary directory and lets the executable build and run it
 * headless for 300 frames. The test passes if the process ends by itself with exit code 0 and its
 * log shows the scripts started and no error.
 */
using System.Diagnostics;
using Tolvi.ContentTools.New;

namespace Tolvi.Desktop.Tests.Startup;

/// <summary>The content folder <c>tolvi-content new</c> makes, built and started by the game itself.</summary>
[Collection(nameof(NewContentTests))]
public sealed class NewContentTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("tolvi-new-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public async Task A_new_content_folder_builds_and_starts_its_scripts_in_the_real_executable()
    {
        var source = Path.Combine(_directory, "game");
        ContentTemplate.Write(source);
        var log = Path.Combine(_directory, "run.log");
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Tolvi.Desktop.exe" : "Tolvi.Desktop"))
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var argument in new[] { "--headless", "--frames", "300", "--log-enabled", "--writable-dir", Path.Combine(_directory, "w"), "--log-file", log, "--watch", source })
            start.ArgumentList.Add(argument);

        using var process = Process.Start(start)!;
        // Both pipes are read while the process runs; if one were left until the end, it could
        // fill up and block the child.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var ended = true;
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Remembers the timeout, so the killed process's exit code is not taken for a result.
            // The kill also closes the pipes, which lets the two reads below finish.
            ended = false;
            process.Kill(entireProcessTree: true);
        }
        await stdout;
        var error = await stderr;

        var text = File.ReadAllText(log);
        // The message carries the error output and the whole log, because the temporary directory
        // is deleted after the test.
        Assert.True(ended && process.ExitCode == 0, $"exit {(ended ? process.ExitCode : "none")}: {error}\n{text}");
        Assert.Contains("[main] started", text);
        Assert.DoesNotContain("[error]", text);
    }
}
