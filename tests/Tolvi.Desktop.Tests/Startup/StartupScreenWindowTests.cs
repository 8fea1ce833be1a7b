using Tolvi.Desktop.Options;
using Tolvi.Desktop.Tests.Windowing;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Text;
using Tolvi.Tests.Shared;

namespace Tolvi.Desktop.Tests.Startup;

/// <summary>The start-up screen in a real 540×960 window; points are y-up screen pixels, screenshots land under "screenshots" next to the test binaries.</summary>
[Collection(InProcessRunCollection.Name)]
public sealed class StartupScreenWindowTests : IDisposable
{
    private readonly WindowRun _run = new("startscreen");

    public void Dispose() => _run.Dispose();

    [WindowFact]
    public void The_client_version_shows_whole_in_the_lower_right_corner_of_the_start_up_screen()
    {
        _run.Start(new DesktopOptions());
        UIText? label = null;
        for (var i = 0; i < 600 && label is not { Text.Length: > 0 }; i++)
        {
            _run.Frame();
            label = SceneManager.Find("Version")?.GetComponent<UIText>();
        }
        Assert.Equal("v1.12.0", label?.Text);

        // The next frame drawn without the label: what differs in the lowest 120 rows (below the status
        // text, which may change between frames) is the label's ink.
        var shown = _run.Screenshot("startup-version.png");
        label!.Text = "";
        var hidden = _run.Screenshot("startup-version-hidden.png");
        var ink = new List<(int X, int Y)>();
        Pixels.Count(shown, 0, shown.Width, 0, 120, (x, y, p) =>
        {
            if (!Pixels.Near(p, hidden.GetPixel(x, y), 24))
                ink.Add((x, y));
            return false;
        });
        Assert.True(ink.Count > 80, $"the version label left only {ink.Count} pixels on the screen");
        // Right-aligned 12 px from the right edge and 10 px above the bottom, inside its 200 × 30 box.
        Assert.InRange(ink.Max(p => p.X), 500, 528);
        Assert.InRange(ink.Min(p => p.X), 328, 500);
        Assert.InRange(ink.Min(p => p.Y), 10, 40);
        Assert.InRange(ink.Max(p => p.Y), 10, 40);
    }
}
