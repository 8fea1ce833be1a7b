using Tolvi.Desktop.Options;
using Tolvi.Desktop.Tests.Windowing;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.UI;
using Tolvi.Tests.Shared;

namespace Tolvi.Desktop.Tests.Gallery;

/// <summary>
/// The gallery scene opened with --scene in a real 540×960 window, driven like a player would: its
/// screenshots (next to the test binaries under "screenshots") show the masked scroll view with its
/// grid, the input field, the toggles, the star-shaped image mask, a particle fountain and an
/// animated star; typing
/// fills the field and a drag scrolls the grid, which stays inside its viewport. Points are in y-up
/// screen pixels.
/// </summary>
[Collection(InProcessRunCollection.Name)]
public sealed class GallerySceneWindowTests : IDisposable
{
    private static readonly Color32 Background = new(0x1E, 0x24, 0x33);
    private static readonly Color32 Viewport = new(0x2B, 0x33, 0x47);
    private static readonly Color32 Orange = new(0xE8, 0xA3, 0x3C);
    private static readonly Color32 Blue = new(0x5A, 0xB4, 0xE0);

    // Software GL blends and rounds a little differently from the authored colours.
    private const int Tolerance = 8;

    private readonly WindowRun _run = new("gallery");

    public void Dispose() => _run.Dispose();

    [WindowFact]
    public void The_gallery_shows_its_widgets_takes_typing_and_scrolls_its_masked_grid()
    {
        _run.Start(new DesktopOptions { SceneKey = "Assets/Scenes/Gallery.scene.json" });
        _run.UntilFirstScene("the gallery");
        var shot = Frames(40, "gallery.png");
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        AssertNear(Background, shot, 5, 5);
        // The input field's empty right part, the first grid cell (orange) and the second (blue).
        AssertNear(new Color32(255, 255, 255), shot, 330, 850);
        AssertNear(Orange, shot, 75, 635);
        AssertNear(Blue, shot, 181, 635);
        // The fifth row reaches 4 pixels into the viewport (bottom edge y 280): below the edge, nothing of it shows.
        AssertNotNear(Viewport, shot, 75, 282);
        AssertNear(Background, shot, 75, 277);
        // The star window: the tiled picture shows inside the star, the background in its transparent corner.
        AssertNotNear(Background, shot, 120, 130);
        AssertNear(Background, shot, 14, 24);
        // The fountain's particles rise beside the star window; the animated star spins in the corner.
        Assert.True(Changed(shot, 240, 380, 20, 230) > 200, "no particles show beside the star window");
        AssertNear(new Color32(0xFF, 0xD5, 0x4F), shot, 455, 150);
        var first = shot;

        // Typing into the field: a press focuses it, the window's characters fill it.
        var field = SceneManager.Find("NameField")!.GetComponent<InputField>()!;
        Hands.Click(new(300, 850), settleFrames: 0);
        _run.Host.Runtime.Input.PushText("Tolvi!");
        Frames(2, null);
        Assert.Equal("Tolvi!", field.Text);
        Assert.True(field.IsFocused);

        // A drag of 200 pixels upwards scrolls the grid; once released it settles within its limits.
        var scroll = SceneManager.Find("ScrollView")!.GetComponent<ScrollRect>()!;
        Hands.Drag(new(260, 400), new(260, 600), steps: 10, settleFrames: 0);
        shot = Frames(90, "gallery-scrolled.png");
        Assert.False(field.IsFocused);
        Assert.InRange(scroll.VerticalNormalizedPosition, -0.01f, 0.01f);
        // Scrolled to the end: the last row (items 17 to 20, item 17 orange-red) sits at the viewport's bottom,
        // and the rows pushed above the viewport's top edge (y 720) stay hidden.
        AssertNotNear(Viewport, shot, 75, 340);
        AssertNear(Background, shot, 75, 724);
        Assert.True(Ink(shot, 830, 40, 250) > 150, "the typed text does not show in the field");
        Assert.True(Differing(first, shot, 395, 515, 90, 210) > 300, "the animated star did not move between the two screenshots");

        // The buttons' listeners come from the document: "Back to top" scrolls back, "Clear" empties the field.
        Hands.Click(new(260, 248), settleFrames: 0);
        Hands.Click(new(450, 850), settleFrames: 0);
        Frames(2, null);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 2);
        Assert.Equal("", field.Text);
    }

    private Texture2D Frames(int count, string? screenshot) => _run.Frames(count, screenshot ?? "gallery-last.png");

    private PlayerHands Hands => _run.Hands;

    /// <summary>Dark pixels (text on the white field) in a band of rows around <paramref name="y"/> from <paramref name="fromX"/> to <paramref name="toX"/>.</summary>
    private static int Ink(Texture2D frame, int y, int fromX, int toX) =>
        Pixels.Count(frame, fromX, toX, y - 10, y + 11, static (_, _, p) => p.R + p.G + p.B < 200);

    /// <summary>Pixels of a region that differ between two frames.</summary>
    private static int Differing(Texture2D a, Texture2D b, int fromX, int toX, int fromY, int toY) =>
        Pixels.Count(a, fromX, toX, fromY, toY, (x, y, p) => !Near(p, b.GetPixel(x, y)));

    /// <summary>Pixels of a region that are not the background.</summary>
    private static int Changed(Texture2D frame, int fromX, int toX, int fromY, int toY) =>
        Pixels.Count(frame, fromX, toX, fromY, toY, static (_, _, p) => !Near(Background, p));

    private static bool Near(Color32 expected, Color32 actual) => Pixels.Near(expected, actual, Tolerance);

    private static void AssertNear(Color32 expected, Texture2D frame, int x, int y) => Pixels.AssertNear(expected, frame, x, y, Tolerance);

    private static void AssertNotNear(Color32 unexpected, Texture2D frame, int x, int y) =>
        Assert.False(Near(unexpected, frame.GetPixel(x, y)), $"pixel ({x}, {y}): expected anything but {unexpected}");
}
