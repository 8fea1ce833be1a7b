using System.Diagnostics;

namespace Tolvi.Tests.Shared;

/// <summary>The X server's test input through xdotool: taps and keys that arrive as a player's would.</summary>
public static class XdoTool
{
    /// <summary>Runs xdotool with <paramref name="arguments"/> and returns its output; a failure fails the test.</summary>
    public static string Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new Xunit.Sdk.XunitException("These tests need xdotool: run them with ./test.sh, which installs it, or apt-get install xdotool.");
        }
        using var _ = process;
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(10_000), "xdotool did not finish within 10 s");
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', arguments)} failed: {errors}");
        return output;
    }
}
