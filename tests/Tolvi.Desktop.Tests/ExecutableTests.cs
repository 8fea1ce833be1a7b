using System.Diagnostics;

namespace Tolvi.Desktop.Tests;

/// <summary>The built executable itself, as CI and later tools start it.</summary>
public sealed class ExecutableTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("tolvi-exe-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Theory]
    [InlineData("--headless --frames 10", 0, "")]
    [InlineData("--headless --frames", 2, "Tolvi.Desktop: --frames needs a value (see --help)")]
    public void Exit_code_and_standard_error(string arguments, int exitCode, string error)
    {
        var (exit, stderr) = Start([.. arguments.Split(' '), "--writable-dir", _directory]);

        Assert.Equal(exitCode, exit);
        Assert.Equal(error, stderr.TrimEnd());
    }

    private static (int Exit, string Error) Start(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Tolvi.Desktop.exe" : "Tolvi.Desktop"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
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
