using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Input;
using Tolvi.Engine.Raylib.Tests.Rendering;
using Tolvi.Engine.Raylib.Text;
using Tolvi.Engine.Raylib.Windowing;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;
using Tolvi.Tests.Shared;

namespace Tolvi.Engine.Raylib.Tests.UI;

/// <summary>
/// The interface gallery in a real window: its screenshots (saved next to the test binaries under
/// "screenshots") show the progress bar, the window with two buttons, sliced images and the five
/// scripts; clicks reach the buttons; a resize to landscape keeps the layout anchored.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GalleryWindowTests : IDisposable
{
    private static readonly Color32 Track = new(40, 44, 60);
    private static readonly Color32 Fill = new(90, 200, 110);
    private static readonly Color32 RetryBlue = new(70, 130, 220);
    private static readonly Color32 PanelFill = new(235, 230, 215);

    private readonly WindowFixture _fixture;
    private readonly EngineRuntime _runtime = EngineRuntime.Reset();
    private readonly DrawList _list = new();

    public GalleryWindowTests(WindowFixture fixture)
    {
        _fixture = fixture;
        GlyphAtlas.Rasterizer = new RaylibGlyphRasterizer();
    }

    private RaylibWindow Window => _fixture.Window;

    public static string ScreenshotFolder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    [WindowFact]
    public void The_gallery_renders_reacts_to_clicks_and_keeps_its_layout_when_resized()
    {
        Resize(405, 720);
        var gallery = InterfaceGallery.Build();
        var frame = Frames(3, "gallery-portrait.png");
        Assert.Equal((405, 720), (frame.Width, frame.Height));

        // Scale 0.75: the progress track spans x 30…375 at y 622; 65 % of it is filled.
        AssertNear(Fill, frame, 100, 622);
        AssertNear(Fill, frame, 240, 622);
        AssertNear(Track, frame, 300, 622);
        AssertNear(RetryBlue, frame, 85, 405);
        foreach (var (row, name) in new[] { (0, "English"), (1, "Russian"), (2, "Chinese"), (3, "Japanese"), (4, "Korean") })
        {
            var y = (int)(360 + (-60 - 46 * row) * 0.75f);
            Assert.True(Ink(frame, y) > 80, $"the {name} line at y {y} shows no text");
        }

        Click(127, 405);
        Click(277, 405);
        Click(277, 405);
        Frames(2, null);
        Assert.Equal("Retry 1 · Exit 2", gallery.Status.Text);

        Resize(720, 405);
        frame = Frames(3, "gallery-landscape.png");
        Assert.Equal((720, 405), (frame.Width, frame.Height));
        // Height-matched: scale 405 / 960; the window stays centred, 130 units above the middle.
        const float scale = 405f / 960;
        AssertNear(PanelFill, frame, (int)(360 + 150 * scale), (int)(202.5f + (130 - 20) * scale));
        AssertNear(Fill, frame, (int)(360 - 200 * scale), (int)(202.5f + 350 * scale));
        AssertNear(Track, frame, (int)(360 + 200 * scale), (int)(202.5f + 350 * scale));
    }

    public void Dispose()
    {
        Resize(WindowFixture.Width, WindowFixture.Height);
        GlyphAtlas.Rasterizer = new BoxGlyphRasterizer();
    }

    private void Resize(int width, int height)
    {
        // The shared window opens on first use; it must be open before it can be resized.
        _ = Window;
        Raylib_cs.Raylib.SetWindowSize(width, height);
        for (var i = 0; i < 60 && (Window.RenderWidth, Window.RenderHeight) != (width, height); i++)
        {
            Window.Draw(_list);
            Window.EndFrame();
        }
    }

    private void Click(float x, float y)
    {
        _runtime.Input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Down, new Vector2(x, y)));
        _runtime.Input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Up, new Vector2(x, y)));
        Frames(1, null);
    }

    private Texture2D Frames(int count, string? screenshot)
    {
        Texture2D? frame = null;
        for (var i = 0; i < count; i++)
        {
            Window.PumpInput(_runtime);
            _runtime.Step(1 / 60f);
            _runtime.Render(_list);
            Window.Draw(_list);
            if (i == count - 1)
            {
                frame = Window.CaptureFrame();
                if (screenshot is not null)
                    Window.SaveScreenshot(Path.Combine(ScreenshotFolder, screenshot));
            }
            Window.EndFrame();
        }
        return frame!;
    }

    /// <summary>Bright pixels in a band of rows around <paramref name="y"/>: the glyphs of a light text on the dark background.</summary>
    private static int Ink(Texture2D frame, int y) => Pixels.Count(frame, 0, frame.Width, y - 12, y + 12, static (_, _, p) => p.R + p.G + p.B > 500);

    private static void AssertNear(Color32 expected, Texture2D frame, int x, int y) => Pixels.AssertNear(expected, frame, x, y, tolerance: 8);
}
