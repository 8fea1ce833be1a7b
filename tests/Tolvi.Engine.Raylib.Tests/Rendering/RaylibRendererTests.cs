/*
 * Fills a draw list with known shapes, draws it in the shared window and compares chosen pixels
 * with colours worked out by hand. DrawAndCapture is the usual path from list to picture, and a
 * test may call it repeatedly because the list keeps its content between frames. The tests cover
 * placement, clipping, blending, batching and the life of uploaded textures. Texture counts are
 * compared with a number read during the same test, since the window's renderer is shared with
 * other tests.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Raylib.Rendering;
using Tolvi.Engine.Raylib.Windowing;
using Tolvi.Engine.Rendering;
using Tolvi.Tests.Shared;

namespace Tolvi.Engine.Raylib.Tests.Rendering;

/// <summary>Draws known draw lists in a real window and reads the pixels back (y up, origin bottom-left).</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibRendererTests(WindowFixture fixture)
{
    private const int Width = WindowFixture.Width;
    private const int Height = WindowFixture.Height;
    private static readonly Color32 Background = new(20, 40, 60);

    private readonly EngineRuntime _runtime = EngineRuntime.Reset();
    private readonly DrawList _list = new() { ClearColor = Background.ToColor() };

    private RaylibWindow Window => fixture.Window;

    private Texture2D DrawAndCapture()
    {
        // The frame is read before EndFrame, while what Draw put there is still available.
        Window.Draw(_list);
        var frame = Window.CaptureFrame();
        Window.EndFrame();
        return frame;
    }

    /// <summary>
    /// A tolerance of 2 per channel leaves room for rounding in blending and tinting.
    /// </summary>
    private static void AssertColor(Color32 expected, Texture2D frame, int x, int y) => Pixels.AssertNear(expected, frame, x, y, tolerance: 2);

    [WindowFact]
    public void Coloured_and_textured_quads_land_where_the_list_puts_them()
    {
        // Point filtering keeps the four texels as flat blocks of 40 by 40 pixels in the 80 pixel
        // quad; smoothing would mix their colours.
        var checker = new Texture2D(2, 2) { Filter = TextureFilter.Point };
        checker.SetPixel(0, 0, new Color32(255, 0, 0));
        checker.SetPixel(1, 0, new Color32(0, 255, 0));
        checker.SetPixel(0, 1, new Color32(0, 0, 255));
        checker.SetPixel(1, 1, new Color32(255, 255, 0));
        _list.AddQuad(new RectangleF(10, 10, 40, 30), new Color32(200, 100, 50));
        _list.AddQuad(new RectangleF(100, 60, 80, 80), Color32.White, checker);

        var frame = DrawAndCapture();

        Assert.Equal((Width, Height), (frame.Width, frame.Height));
        AssertColor(Background, frame, 5, 5);
        AssertColor(Background, frame, 190, 150);
        AssertColor(new Color32(200, 100, 50), frame, 12, 12);
        AssertColor(new Color32(200, 100, 50), frame, 48, 38);
        AssertColor(Background, frame, 30, 45);
        // The texture's first row is its bottom: red bottom-left, yellow top-right.
        AssertColor(new Color32(255, 0, 0), frame, 110, 70);
        AssertColor(new Color32(0, 255, 0), frame, 170, 70);
        AssertColor(new Color32(0, 0, 255), frame, 110, 130);
        AssertColor(new Color32(255, 255, 0), frame, 170, 130);
    }

    [WindowFact]
    public void Clip_rectangles_scissor_and_materials_tint()
    {
        // The quad covers the whole window, so the edges seen at x 50 to 150 and y 40 to 60 can
        // only come from the clip rectangle.
        Span<Vertex> quad =
        [
            new(new Vector3(0, 0, 0), Color32.White, Vector2.Zero),
            new(new Vector3(0, Height, 0), Color32.White, Vector2.UnitY),
            new(new Vector3(Width, Height, 0), Color32.White, Vector2.One),
            new(new Vector3(Width, 0, 0), Color32.White, Vector2.UnitX),
        ];
        var red = new Material { Color = new Color(1, 0, 0) };
        _list.AddTriangles(quad, DrawList.QuadIndices, material: red, clip: new RectangleF(50, 40, 100, 20));
        // Alpha 128 is about 0.502: blue becomes 60 × 0.498 + 255 × 0.502, about 158, while red
        // and green fall to half, 10 and 20.
        _list.AddQuad(new RectangleF(0, 120, 20, 20), new Color32(0, 0, 255, 128));

        var frame = DrawAndCapture();

        AssertColor(new Color32(255, 0, 0), frame, 52, 42);
        AssertColor(new Color32(255, 0, 0), frame, 148, 58);
        AssertColor(Background, frame, 48, 50);
        AssertColor(Background, frame, 100, 62);
        AssertColor(Background, frame, 100, 38);
        // Later batches are not clipped by earlier ones, and alpha blends over the background.
        AssertColor(new Color32(10, 20, 158), frame, 10, 130);
    }

    [WindowFact]
    public void Textures_upload_again_when_changed_and_are_freed_when_destroyed()
    {
        var texture = Texture2D.CreateFilled(4, 4, new Color32(255, 0, 0));
        _list.AddQuad(new RectangleF(0, 0, Width, Height), Color32.White, texture);
        AssertColor(new Color32(255, 0, 0), DrawAndCapture(), 100, 80);
        // Taken after the first draw, so this count already includes the test's texture.
        var uploaded = Window.Renderer.UploadedTextureCount;

        // Writing to Pixels directly does not mark the texture as changed: the next frame still
        // shows red, and only Apply brings the green to the screen.
        Array.Fill(texture.Pixels, new Color32(0, 255, 0));
        AssertColor(new Color32(255, 0, 0), DrawAndCapture(), 100, 80);
        texture.Apply();
        AssertColor(new Color32(0, 255, 0), DrawAndCapture(), 100, 80);
        // The changed texture takes the place of its earlier upload, so the count stays the same.
        Assert.Equal(uploaded, Window.Renderer.UploadedTextureCount);

        EngineObject.Destroy(texture);
        // The upload is checked only after a step, which lets the runtime carry out the
        // destruction.
        _runtime.Step(1f / 60);

        Assert.Equal(uploaded - 1, Window.Renderer.UploadedTextureCount);
        Assert.Null(texture.BackendHandle);
    }

    [WindowFact]
    public void Each_renderer_uploads_for_itself_and_frees_only_its_own_upload()
    {
        var texture = Texture2D.CreateFilled(2, 2, new Color32(0, 0, 255));
        _list.AddQuad(new RectangleF(0, 0, Width, Height), Color32.White, texture);
        var other = new RaylibRenderer();
        // The window's renderer uploads the texture first, so the other renderer meets one that
        // already has a backend handle.
        Window.Draw(_list);
        Window.EndFrame();
        var uploadedByWindow = Window.Renderer.UploadedTextureCount;
        using (other)
        {
            // An empty list opens and clears the frame, so the blue read back can only come from
            // the other renderer.
            Window.Draw(new DrawList());
            other.Draw(_list, Height);
            Assert.Equal(1, other.UploadedTextureCount);
            AssertColor(new Color32(0, 0, 255), Window.CaptureFrame(), 100, 80);
            Window.EndFrame();
        }
        // Disposing the other renderer clears the handle, yet the window must still draw the
        // texture and end with the same number of uploads as before.
        Assert.Null(texture.BackendHandle);

        AssertColor(new Color32(0, 0, 255), DrawAndCapture(), 100, 80);
        Assert.NotNull(texture.BackendHandle);
        Assert.Equal(uploadedByWindow, Window.Renderer.UploadedTextureCount);
    }

    [WindowFact]
    public void A_list_larger_than_one_render_batch_is_drawn_whole()
    {
        // 32,000 one-pixel quads: 192,000 vertices, several times what Raylib batches at once.
        var even = new Color32(250, 250, 250);
        var odd = new Color32(0, 128, 0);
        // Neighbouring pixels alternate in colour, so a quad lost or shifted by one pixel at a
        // batch boundary changes what is read.
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
                _list.AddQuad(new RectangleF(x, y, 1, 1), (x + y) % 2 == 0 ? even : odd);
        }

        var frame = DrawAndCapture();

        // The points include the first quad and the last, (199, 159), so a list cut short at the
        // end is noticed.
        foreach (var (x, y) in new[] { (0, 0), (1, 0), (100, 80), (57, 130), (198, 159), (199, 159) })
            AssertColor((x + y) % 2 == 0 ? even : odd, frame, x, y);
    }

    [WindowFact]
    public void A_full_screen_background_hides_what_lies_under_it_and_not_what_follows_in_its_batch()
    {
        var backdrop = new Color32(29, 91, 79);
        // The list must know the screen's size for a quad to be recognisable as covering all of
        // it.
        _list.ScreenSize = new Vector2(Width, Height);
        _list.AddQuad(new RectangleF(0, 0, 100, 100), new Color32(255, 0, 0));
        _list.AddQuad(new RectangleF(0, 0, Width, Height), backdrop);
        _list.AddQuad(new RectangleF(10, 10, 20, 20), new Color32(0, 255, 0));
        _list.AddQuad(new RectangleF(40, 10, 20, 20), new Color32(0, 0, 255, 128));

        var frame = DrawAndCapture();

        AssertColor(backdrop, frame, 80, 80);
        AssertColor(new Color32(0, 255, 0), frame, 15, 15);
        // Half-transparent blue mixes with the backdrop, not with the red beneath it: 29 and 91
        // halve to 14 and 45, and 79 × 0.498 + 255 × 0.502 is about 167.
        AssertColor(new Color32(14, 45, 167), frame, 45, 15);
    }

    [WindowFact]
    public void Runs_of_quads_and_loose_triangles_both_come_out_whole()
    {
        var red = new Color32(255, 0, 0);
        var green = new Color32(0, 255, 0);
        // Texture coordinates are all zero, which suffices because the textures used here are a
        // single white texel.
        Vertex V(float x, float y, Color32 c) => new(new Vector3(x, y, 0), c, Vector2.Zero);
        // Three quads in one batch, then a quad given as (a, b, c) (a, c, d), then one triangle, then a quad.
        for (var q = 0; q < 3; q++)
            _list.AddQuad(new RectangleF(10 + q * 20, 10, 10, 10), red);
        _list.AddTriangles([V(100, 10, green), V(100, 30, green), V(120, 30, green), V(120, 10, green)], [0, 1, 2, 0, 2, 3], Texture2D.CreateFilled(1, 1, Color32.White));
        _list.AddTriangles([V(10, 60, green), V(10, 100, green), V(50, 60, green)], [0, 1, 2]);
        // Quads again after an odd number of triangle corners.
        _list.AddQuad(new RectangleF(150, 60, 20, 20), red, Texture2D.CreateFilled(1, 1, Color32.White));

        var frame = DrawAndCapture();

        foreach (var x in new[] { 12, 18, 32, 38, 52, 58 })
            AssertColor(red, frame, x, 15);
        AssertColor(Background, frame, 25, 15);
        // One point lies in each triangle of the quad and the third on their shared diagonal, so a
        // missing half or a seam would show.
        foreach (var (x, y) in new[] { (102, 28), (118, 12), (110, 20) })
            AssertColor(green, frame, x, y);
        AssertColor(green, frame, 15, 65);
        // The triangle's slanted edge runs from (10, 100) to (50, 60). This point lies beyond it
        // and would be green if the triangle had been completed to a quad.
        AssertColor(Background, frame, 45, 95);
        AssertColor(red, frame, 152, 62);
        AssertColor(red, frame, 168, 78);
        AssertColor(Background, frame, 148, 70);
    }
}
