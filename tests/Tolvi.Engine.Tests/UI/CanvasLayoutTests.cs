/*
 * Checks how canvases turn anchors, pivots and sizes into rectangles, meshes and screen pixels.
 * The usual path is to set Screen, build a canvas and its images, call Frame to lay them out, and
 * then read rectangles, or call Render and read the drawn vertices. Sizes on a RectTransform are
 * in canvas units, while world corners and drawn vertices are in screen pixels, with y growing
 * upwards; the canvas ScaleFactor links the two. One test skips the frame and forces the layout
 * directly.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Tests.UI;

public class CanvasLayoutTests : UITest
{
    /// <summary>
    /// The factor comes from width / reference width and height / reference height. For 1000×1000
    /// against 500×1000 these are 2 and 1: a match of 0.5 gives their geometric mean, √2 ≈ 1.4142,
    /// Expand takes the smaller and Shrink the larger. A match of 0 uses the width alone and 1 the
    /// height alone, as in 2340 / 960 = 2.4375.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 443.0769f, 960, ScreenMatchMode.MatchWidthOrHeight, 1f, 2.4375f)]
    [InlineData(2340, 1080, 2080, 960, ScreenMatchMode.MatchWidthOrHeight, 1f, 1.125f)]
    [InlineData(1080, 1920, 540, 960, ScreenMatchMode.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(1000, 1000, 500, 1000, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.4142135f)]
    [InlineData(1000, 1000, 500, 1000, ScreenMatchMode.Expand, 0f, 1f)]
    [InlineData(1000, 1000, 500, 1000, ScreenMatchMode.Shrink, 0f, 2f)]
    public void The_scaler_measures_the_screen_against_the_reference(int width, int height, float refWidth, float refHeight, ScreenMatchMode mode, float match, float expected)
    {
        Screen.Width = width;
        Screen.Height = height;
        var canvas = MakeCanvas(reference: new Vector2(refWidth, refHeight));
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        Frame();

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The root rectangle is the screen measured in canvas units, so size times factor gives
        // the pixels back.
        Assert.Equal(new Vector2(width, height) / expected, canvas.RectTransform.Size);
        Assert.Equal(new Vector3(width / 2f, height / 2f, 0), canvas.Transform.Position);
    }

    [Fact]
    public void Anchors_pivot_and_anchored_position_place_the_rectangle_in_screen_pixels()
    {
        Screen.Width = 1080;
        Screen.Height = 1920;
        var canvas = MakeCanvas();
        var image = MakeImage("Corner", canvas.Transform, Vector2.Zero, new Vector2(100, 50));
        var rect = image.RectTransform;
        // With both anchors and the pivot at the top right, the anchored position is the distance
        // from the screen's corner to the image's own corner.
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 1);
        rect.AnchoredPosition = new Vector2(-10, -20);
        Frame();

        Span<Vector3> corners = stackalloc Vector3[4];
        // Corner 0 is the bottom left and corner 2 the top right. At scale 2 the 100×50 image
        // covers 200×100 pixels.
        rect.GetWorldCorners(corners);
        // Scale 2: the top-right corner sits 20 px left of and 40 px below the screen's top-right.
        Assert.Equal(new Vector3(1080 - 20 - 200, 1920 - 40 - 100, 0), corners[0]);
        Assert.Equal(new Vector3(1080 - 20, 1920 - 40, 0), corners[2]);
    }

    [Fact]
    public void A_window_resize_re_lays_stretched_children_and_their_meshes()
    {
        var canvas = MakeCanvas(reference: new Vector2(540, 960));
        var panel = MakeImage("Panel", canvas.Transform, Vector2.Zero, Vector2.Zero);
        Stretch(panel.RectTransform, 10, 10, 10, 10);
        var bar = MakeImage("Bar", panel.Transform, Vector2.Zero, Vector2.Zero);
        // The bar stretches across the panel's top edge. A SizeDelta of 0 in x means exactly the
        // panel's width, and the pivot at the top makes its 40 units hang down.
        bar.RectTransform.AnchorMin = new Vector2(0, 1);
        bar.RectTransform.AnchorMax = new Vector2(1, 1);
        bar.RectTransform.Pivot = new Vector2(0.5f, 1);
        bar.RectTransform.SizeDelta = new Vector2(0, 40);
        // The first layout has to be done before the resize, or the second frame would not prove
        // that anything is laid out again. The width here is 540 - 10 - 10 = 520.
        Frame();
        Assert.Equal(new Vector2(520, 40), bar.RectTransform.Size);

        Screen.Width = 1920;
        Screen.Height = 960;
        Frame();
        Render();

        // The height still matches the reference, so the scale is 1 and units equal pixels: 1920 -
        // 20 by 960 - 20.
        Assert.Equal(new Vector2(1900, 940), panel.RectTransform.Size);
        Assert.Equal(new Vector2(1900, 40), bar.RectTransform.Size);
        // The bar's quad hugs the panel's top edge in screen pixels.
        var quad = DrawnVertices()[4..8];
        Assert.Equal(10, quad.Min(v => v.Position.X), 3);
        Assert.Equal(1910, quad.Max(v => v.Position.X), 3);
        Assert.Equal(950, quad.Max(v => v.Position.Y), 3);
        Assert.Equal(910, quad.Min(v => v.Position.Y), 3);
    }

    [Fact]
    public void A_camera_canvas_draws_through_its_camera()
    {
        var cameraObject = new SceneObject("Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 4.8f;
        // The camera stands away from the origin on purpose: the image must still land at the same
        // screen pixels, because the canvas follows its camera.
        cameraObject.Transform.Position = new Vector3(3, 1, -10);
        var canvas = MakeCanvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var image = MakeImage("Centre", canvas.Transform, new Vector2(100, 0), new Vector2(40, 40));
        Frame();
        Render();

        var xs = DrawnVertices().Select(v => v.Position.X).ToArray();
        var ys = DrawnVertices().Select(v => v.Position.Y).ToArray();
        Assert.Equal(270 + 100 - 20, xs.Min(), 2);
        Assert.Equal(270 + 100 + 20, xs.Max(), 2);
        Assert.Equal(480 - 20, ys.Min(), 2);
        // Hit testing must agree with the drawing: the image covers x from 350 to 390, so 370 is
        // inside and 300 is not.
        Assert.True(image.ContainsScreenPoint(new Vector2(370, 480)));
        Assert.False(image.ContainsScreenPoint(new Vector2(300, 480)));
    }

    [Fact]
    public void A_forced_rebuild_sizes_by_preferred_size_at_once()
    {
        var canvas = MakeCanvas();
        var image = MakeImage("Icon", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        image.Sprite = new Sprite(new Texture2D(64, 32));
        var fitter = image.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;

        // No frame runs in this test, so the size, the clean vertices flag and the new mesh below
        // must all come from this call.
        LayoutRebuilder.ForceRebuildLayoutImmediate(image.RectTransform);

        Assert.Equal(new Vector2(64, 32), image.RectTransform.Size);
        Assert.Equal(64, LayoutUtility.GetPreferredWidth(image.RectTransform));
        Assert.False(image.IsVerticesDirty);
        // The mesh must have the new width as well, not the 10 units that the image was made with.
        Assert.Equal(64, image.Mesh.Vertices.Max(v => v.Position.X) - image.Mesh.Vertices.Min(v => v.Position.X), 3);
    }
}
