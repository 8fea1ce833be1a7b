using System.Diagnostics;

namespace Tolvi.Tests.ScriptHost;

/// <summary>
/// Generated Lua programs, fed to the game's script environment in a process of their own so that a
/// crash or a hang shows as a failure with the program that caused it. bench/lua-fuzz.sh runs longer.
/// </summary>
public sealed class LuaFuzzTests
{
    [Fact]
    public async Task Generated_programs_never_crash_hang_or_outgrow_the_limits()
    {
        var fuzzer = Path.Combine(AppContext.BaseDirectory, "Tolvi.LuaFuzz.dll");
        var start = new ProcessStartInfo("dotnet", [fuzzer, "--seconds", "4", "--seed", "26"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            Assert.Fail("the fuzzer did not end");
        }
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{await errors}");
        Assert.Contains("programs ", await output);
    }
}
