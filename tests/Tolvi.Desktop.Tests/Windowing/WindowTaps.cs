using System.Diagnostics;
using System.Globalization;
using Tolvi.Tests.Shared;

namespace Tolvi.Desktop.Tests.Windowing;

/// <summary>A player's taps on the window of a game process, through the X server's test input.</summary>
internal static class WindowTaps
{
    /// <summary>The window of <paramref name="game"/>, once it has one.</summary>
    public static string WindowOf(Process game) =>
        XdoTool.Run("search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();

    /// <summary>A press and a release a tenth of a second apart, as a finger taps, at window pixel (<paramref name="x"/>, <paramref name="y"/>) from the top left.</summary>
    public static void Tap(string window, int x, int y) =>
        XdoTool.Run("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.1", "mouseup", "1");
}
