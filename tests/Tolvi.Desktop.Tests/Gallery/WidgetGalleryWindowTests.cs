using Tolvi.Desktop.Options;
using Tolvi.Desktop.Tests.Windowing;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;
using Tolvi.Tests.Shared;
using Tolvi.UI;

namespace Tolvi.Desktop.Tests.Gallery;

/// <summary>
/// The widget gallery opened with --scene Widgets in a real 540×960 window: its screenshots (under
/// "screenshots" next to the test binaries) show an image outlined by the content's "UI/Outline"
/// shader, a warped text fading in letter by letter, a spinning star, a curve flight and a field of
/// 1,000 culled objects with its visible count, which a drag of the camera changes, and a picture
/// fetched by URL from the run's own loopback content server. Points are in y-up screen pixels.
/// </summary>
[Collection(InProcessRunCollection.Name)]
public sealed class WidgetGalleryWindowTests : IDisposable
{
    private static readonly Color32 Background = new(0x1E, 0x24, 0x33);
    private static readonly Color32 Blue = new(0x5A, 0xB4, 0xE0);
    private static readonly Color32 Orange = new(0xE8, 0xA3, 0x3C);
    private const int Tolerance = 8;

    private readonly WindowRun _run = new("widgets");

    public void Dispose() => _run.Dispose();

    [WindowFact]
    public void The_widget_gallery_shows_an_outlined_image_a_text_fading_in_and_a_spinning_star()
    {
        _run.Start(DesktopOptions.Parse(["--scene", "Widgets"]));
        _run.UntilFirstScene("the widget gallery");

        var early = Frames(2, "widgets-early.png");
        var urlPicture = SceneManager.Find("UrlPicture")!.GetComponent<Image>()!;
        for (var i = 0; i < 300 && urlPicture.Sprite is null; i++)
            Frame();
        Assert.NotNull(urlPicture.Sprite);
        var shot = Frames(120, "widgets.png");
        Pixels.AssertNear(Background, shot, 5, 955, Tolerance);
        // The image (x 60…220, y 620…780) in its own colour; the 12-pixel margin around it in the outline colour.
        Pixels.AssertNear(Blue, shot, 140, 700, Tolerance);
        Pixels.AssertNear(Orange, shot, 54, 700, Tolerance);
        Pixels.AssertNear(Orange, shot, 140, 786, Tolerance);
        Pixels.AssertNear(Background, shot, 40, 700, Tolerance);
        // The postcard (x 76…204, y 158…238) from the content server's pictures: sky, sun and hills.
        Pixels.AssertNear(new Color32(0x58, 0xB4, 0xE8), shot, 90, 230, Tolerance);
        Pixels.AssertNear(new Color32(0xFF, 0xD2, 0x3F), shot, 174, 216, Tolerance);
        Pixels.AssertNear(new Color32(0x7C, 0xC3, 0x5E), shot, 96, 163, Tolerance);
        // The warped text has faded in since the first frames.
        int Ink(Texture2D frame) => Pixels.Count(frame, 280, 520, 640, 760, static (_, _, p) => p.R + p.G + p.B > 600);
        Assert.True(Ink(shot) > 200 && Ink(shot) > Ink(early) + 100, $"the warped text did not fade in ({Ink(early)} → {Ink(shot)} light pixels)");
        // The star turns: its picture differs between the two screenshots.
        Assert.True(Pixels.Count(shot, 330, 470, 160, 300, (x, y, p) => !Pixels.Near(p, early.GetPixel(x, y), Tolerance)) > 100, "the star did not turn");
        // The flight moves the ring along its curve; the culled field shows its count, and a drag upwards brings more of it into view.
        Assert.True(Pixels.Count(shot, 40, 500, 400, 640, (x, y, p) => !Pixels.Near(p, early.GetPixel(x, y), Tolerance)) > 100, "the ring did not fly");
        // The element text shows its three pictures from one packed atlas; the slot shows its element offset and scaled (k = 1.2, scale 0.6).
        Assert.Equal(["Star", "Ring", "Tile"], SceneManager.Find("ElementText")!.GetComponent<TextMeshUIText>()!.SpriteAsset!.CharacterTable.Select(c => c.Name));
        var slotContent = SceneManager.Find("Slot")!.GetComponent<ElementInUI>()!.content!.RectTransform;
        Assert.Equal((12f, -12f, 69.12f), (slotContent.AnchoredPosition.X, slotContent.AnchoredPosition.Y, MathF.Round(slotContent.SizeDelta.X, 2)));
        var count = SceneManager.Find("VisibleCount")!.GetComponent<UIText>()!;
        var before = Visible(count.Text);
        Assert.InRange(before, 1, 999);
        _run.Hands.Drag(new(270, 100), new(270, 300), steps: 10, settleFrames: 0);
        Frames(5, "widgets-dragged.png");
        Assert.True(Visible(count.Text) > before, $"dragging did not bring more of the field into view ({before} → {count.Text})");
    }

    private static int Visible(string text) => int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);

    private void Frame() => _run.Frame();

    private Texture2D Frames(int count, string screenshot) => _run.Frames(count, screenshot);
}
