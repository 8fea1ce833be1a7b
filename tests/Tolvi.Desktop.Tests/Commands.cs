using System.Diagnostics;
using Tolvi.TestSupport.Content;

namespace Tolvi.Desktop.Tests;

/// <summary>Commands the publishing tests run (dotnet, git, the published game), each bounded in time.</summary>
internal static class Commands
{
    /// <summary>Runs <paramref name="start"/> to its end; the exit code and everything it wrote. Fails the test when it outlasts <paramref name="limit"/>.</summary>
    public static (int Exit, string Output) Run(ProcessStartInfo start, TimeSpan limit)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{start.FileName} {string.Join(' ', start.ArgumentList)} did not finish within {limit}");
        }
        return (process.ExitCode, output.Result + error.Result);
    }

    public static string RepositoryRoot() => RepositoryFolders.Root;
}
