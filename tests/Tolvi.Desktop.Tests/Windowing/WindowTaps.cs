using System.Diagnostics;
using System.Globalization;

namespace Tolvi.Desktop.Tests.Windowing;

/// <summary>A player's taps on the window of a game process, through the X server's test input (xdotool).</summary>
internal static class WindowTaps
{
    /// <summary>The window of <paramref name="game"/>, once it has one.</summary>
    public static string WindowOf(Process game) =>
        Xdotool("search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();

    /// <summary>A press and a release a tenth of a second apart, as a finger taps, at window pixel (<paramref name="x"/>, <paramref name="y"/>) from the top left.</summary>
    public static void Tap(string window, int x, int y) =>
        Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.1", "mouseup", "1");

    private static string Xdotool(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("the tap test needs xdotool (apt-get install -y xdotool): " + e.Message, e);
        }
        using var started = process;
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(20)), "xdotool did not finish");
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', arguments)}: {process.StandardError.ReadToEnd()}");
        return output;
    }
}
