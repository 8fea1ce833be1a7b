using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Raylib.Rendering;
using Tolvi.Engine.Raylib.Windowing;
using Tolvi.Engine.Rendering;
using Tolvi.Tests.Shared;

namespace Tolvi.Engine.Raylib.Tests.Rendering;

/// <summary>
/// A ground of diamond tiles under a fog tile, in the window: once unchanged, it is shown from the
/// renderer's kept picture, and the picture follows the camera and the fog.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KeptPictureWindowTests(WindowFixture fixture)
{
    private static readonly Color32 Even = new(200, 80, 40);
    private static readonly Color32 Odd = new(40, 160, 90);
    private static readonly Color32 FogColour = new(220, 220, 230);

    private readonly EngineRuntime _runtime = EngineRuntime.Reset();
    private readonly DrawList _list = new();

    private RaylibWindow Window => fixture.Window;

    /// <summary>Runs frames and captures the last; the kept picture must have shown it.</summary>
    private Texture2D Settle()
    {
        Texture2D? frame = null;
        for (var i = 0; i < 4; i++)
        {
            _runtime.Step(1 / 60f);
            _runtime.Render(_list);
            Window.Draw(_list);
            if (i == 3)
                frame = Window.CaptureFrame();
            Window.EndFrame();
        }
        Assert.True(Window.Renderer.Statistics.KeptBatches > 0, "the frame was drawn in full, not from the kept picture");
        return frame!;
    }

    /// <summary>The list drawn by a renderer of its own, which has no picture yet: drawn in full.</summary>
    private Texture2D DrawnInFull()
    {
        using var fresh = new RaylibRenderer();
        Window.Draw(new DrawList());
        fresh.Draw(_list, WindowFixture.Height);
        var full = Window.CaptureFrame();
        Window.EndFrame();
        Assert.Equal(0, fresh.Statistics.KeptBatches);
        return full;
    }

    private static int Different(Texture2D a, Texture2D b) =>
        Pixels.Count(a, 0, a.Width, 0, a.Height, (x, y, c) => !Pixels.Near(b.GetPixel(x, y), c, tolerance: 1));

    /// <summary>9×7 diamond tiles of 32 pixels under a camera; returns the camera and the fog over the centre tile.</summary>
    private static (Camera Camera, SceneObject Fog) Ground()
    {
        Screen.Width = WindowFixture.Width;
        Screen.Height = WindowFixture.Height;
        // 16 pixels a unit; each tile is 2 units (32 pixels) wide, a diamond with transparent corners.
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.3f);
        var diamond = new Texture2D(16, 16, "Diamond");
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
                diamond.SetPixel(x, y, Math.Abs(x - 7.5f) + Math.Abs(y - 7.5f) <= 8 ? Color32.White : default);
        }
        var tile = new Sprite(diamond, pixelsPerUnit: 8);
        for (var i = -4; i <= 4; i++)
        {
            for (var j = -3; j <= 3; j++)
            {
                var ground = new SceneObject($"Tile {i},{j}");
                ground.Transform.Position = new Vector3(2 * i, 2 * j, 0);
                var renderer = ground.AddComponent<SpriteRenderer>();
                (renderer.Sprite, renderer.Color) = (tile, ((i + j) % 2 == 0 ? Even : Odd).ToColor());
            }
        }
        var fog = new SceneObject("Fog");
        var fogRenderer = fog.AddComponent<SpriteRenderer>();
        (fogRenderer.Sprite, fogRenderer.Color, fogRenderer.SortingOrder) =
            (new Sprite(Texture2D.CreateFilled(16, 16, Color32.White), pixelsPerUnit: 8), FogColour.ToColor(), 1);
        return (camera, fog);
    }

    [WindowFact]
    public void The_kept_picture_follows_the_camera_and_a_cleared_fog_and_looks_as_drawing_in_full_does()
    {
        var (camera, fog) = Ground();
        // A quarter unit into the tile at the screen's centre, and into the one left of it.
        const int centreX = WindowFixture.Width / 2 + 4, centreY = WindowFixture.Height / 2 + 4;

        Pixels.AssertNear(FogColour, Settle(), centreX, centreY);

        camera.Transform.Position = new Vector3(2, 0, 0);
        var moved = Settle();
        Pixels.AssertNear(Odd, moved, centreX, centreY);
        Pixels.AssertNear(FogColour, moved, centreX - 32, centreY);

        fog.SetActive(false);
        var cleared = Settle();
        Pixels.AssertNear(Even, cleared, centreX - 32, centreY);

        Assert.Equal(0, Different(DrawnInFull(), cleared));
    }

    [WindowFact]
    public void A_dragged_ground_is_shown_moved_from_the_kept_picture_and_looks_as_drawing_in_full_does()
    {
        var (camera, _) = Ground();
        Settle();
        // Three pixels a frame, diagonally, sixty in all: past the picture's margin on the way.
        Texture2D? panned = null;
        var fromPicture = 0;
        for (var i = 1; i <= 20; i++)
        {
            camera.Transform.Position = new Vector3(i * 3 / 16f, -i * 3 / 16f, 0);
            _runtime.Step(1 / 60f);
            _runtime.Render(_list);
            Window.Draw(_list);
            if (Window.Renderer.Statistics.KeptBatches > 0)
                fromPicture++;
            if (i == 20)
                panned = Window.CaptureFrame();
            Window.EndFrame();
        }

        // All but the frames that drew the picture again where the ground had got to.
        Assert.InRange(fromPicture, 17, 20);
        Assert.True(Window.Renderer.Statistics.KeptBatches > 0, "the last panned frame was drawn in full");
        Assert.Equal(0, Different(DrawnInFull(), panned!));
    }
}
