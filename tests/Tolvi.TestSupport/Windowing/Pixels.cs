using Tolvi.Engine.Rendering;

namespace Tolvi.Tests.Shared;

/// <summary>Checks of captured frames and screenshots (y-up pixels): colours within a tolerance per channel, and counts over regions.</summary>
public static class Pixels
{
    public static bool Near(Color32 expected, Color32 actual, int tolerance = 3) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;

    public static void AssertNear(Color32 expected, Texture2D frame, int x, int y, int tolerance = 3)
    {
        var actual = frame.GetPixel(x, y);
        Assert.True(Near(expected, actual, tolerance), $"pixel ({x}, {y}): expected {expected}, got {actual}");
    }

    /// <summary>The pixels of the region x in [<paramref name="fromX"/>, <paramref name="toX"/>), y in [<paramref name="fromY"/>, <paramref name="toY"/>) that <paramref name="match"/>.</summary>
    public static int Count(Texture2D frame, int fromX, int toX, int fromY, int toY, Func<int, int, Color32, bool> match)
    {
        var count = 0;
        for (var y = Math.Max(0, fromY); y < Math.Min(frame.Height, toY); y++)
        {
            for (var x = Math.Max(0, fromX); x < Math.Min(frame.Width, toX); x++)
            {
                if (match(x, y, frame.GetPixel(x, y)))
                    count++;
            }
        }
        return count;
    }
}
