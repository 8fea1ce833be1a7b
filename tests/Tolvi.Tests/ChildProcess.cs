using System.Diagnostics;

namespace Tolvi.Tests;

/// <summary>Runs the crash helper in its own process and kills it (SIGKILL) on request.</summary>
internal sealed class ChildProcess : IDisposable
{
    private static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(30);
    private readonly Process _process;

    private ChildProcess(Process process) => _process = process;

    /// <summary>Starts the helper in <paramref name="mode"/> and waits until it reports its first state written.</summary>
    public static ChildProcess StartReady(string mode, string fileName)
    {
        var helper = Path.Combine(AppContext.BaseDirectory, "Tolvi.CrashHelper.dll");
        var start = new ProcessStartInfo("dotnet", [helper, mode, TestEnvironment.WritableDirectory, fileName])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("The crash helper did not start.");
        var child = new ChildProcess(process);
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(ReadyTimeout) || line.Result != "ready")
        {
            var got = line.IsCompletedSuccessfully ? line.Result : "";
            child.Kill();
            var error = process.StandardError.ReadToEnd();
            child.Dispose();
            throw new InvalidOperationException($"The crash helper did not get ready: {line.Status} '{got}' {error}");
        }
        return child;
    }

    /// <summary>Kills the process with SIGKILL and waits for it to be gone.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            Kill();
        _process.Dispose();
    }
}
