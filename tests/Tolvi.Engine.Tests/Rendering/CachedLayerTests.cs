/*
 * Checks how CachedLayer decides, frame by frame, how many leading batches of a draw list can come
 * from a kept picture and when that picture must be drawn again. Build makes a list of a ground
 * batch and an interface batch; Frame finds the backdrop and passes the list to the one
 * CachedLayer of the test. The layer remembers earlier frames, so the order and number of Frame
 * calls is part of each test. Results read as (batches kept, picture redrawn), with the picture's
 * offset left in _shift.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;

using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Rendering;

public class CachedLayerTests : EngineTest
{
    // A 100×100 screen; the ground's four 60×60 tiles cover it about one and a half times.
    private const float ScreenArea = 100 * 100;
    private static readonly Func<Material, bool> NoShaders = static _ => false;
    /// <summary>
    /// The furthest the ground may move, in pixels along x and y, and still be shown from a
    /// picture.
    /// </summary>
    private static readonly (int X, int Y) Reach = (10, 10);

    private readonly CachedLayer _layer = new();
    private readonly Texture2D _ground = new(8, 8, "Ground");
    private readonly Texture2D _hud = new(8, 8, "Hud");
    /// <summary>
    /// Written by Frame on each call, so it describes the latest frame and must be read before the
    /// next.
    /// </summary>
    private (int X, int Y) _shift;

    public CachedLayerTests() => EngineRuntime.Reset();

    /// <summary>A frame: the ground's tiles (one batch), then the interface's text (another).</summary>
    public sealed record Scene(Vector2 Camera, int Tiles = 4, Color32 Tint = default, float HudX = 0, Color32? Clear = null);

    /// <summary>
    /// The tiles start 50 apart and are 60 wide, so they overlap by 10. Ground and interface use
    /// different textures, which keeps them in separate batches; the expected counts rely on that.
    /// A default Tint stands for white, and whatever more adds comes after the interface.
    /// </summary>
    public DrawList Build(Scene scene, Action<DrawList>? more = null)
    {
        var list = new DrawList { ClearColor = (scene.Clear ?? new Color32(0, 0, 64)).ToColor() };
        for (var t = 0; t < scene.Tiles; t++)
            list.AddQuad(new RectangleF(t % 2 * 50 - scene.Camera.X, t / 2 * 50 - scene.Camera.Y, 60, 60), scene.Tint == default ? Color32.White : scene.Tint, _ground);
        list.AddQuad(new RectangleF(scene.HudX, 90, 40, 10), Color32.White, _hud);
        more?.Invoke(list);
        return list;
    }

    private (int Kept, bool Redraw) Frame(DrawList list)
    {
        var start = list.FindBackdrop(out var clear);
        var kept = _layer.Update(list, start, clear, ScreenArea, Reach, NoShaders, out var redraw, out _shift);
        return (kept, redraw);
    }

    [Fact]
    public void An_unchanged_frame_is_drawn_into_the_picture_on_its_second_showing_and_copied_from_it_after()
    {
        var scene = new Scene(Vector2.Zero);

        // The first frame has nothing to be compared with, so nothing is kept. The second matches
        // it and pays for drawing the picture; from the third on it is just copied.
        Assert.Equal((0, false), Frame(Build(scene)));
        Assert.Equal((2, true), Frame(Build(scene)));
        Assert.Equal((2, false), Frame(Build(scene)));
        Assert.Equal((2, false), Frame(Build(scene)));
        Assert.Equal(2, _layer.KeptBatches);
    }

    /// <summary>
    /// Each entry gets the test instance, because its list must use the same textures as the frames
    /// before it. Three tiles still cover 3 × 3600 = 10800 pixels, more than the screen, so the
    /// cleared tile is refused for the change and not for its area. The clip spans the whole screen
    /// and counts as a change even so.
    /// </summary>
    public static TheoryData<string, Func<CachedLayerTests, Scene, DrawList>> Changes => new()
    {
        { "the camera moved past the picture's margin", (t, s) => t.Build(s with { Camera = new Vector2(0, 11) }) },
        { "the camera moved by a fraction of a pixel", (t, s) => t.Build(s with { Camera = new Vector2(0.25f, 0) }) },
        { "the camera moved by a pixel and a fraction", (t, s) => t.Build(s with { Camera = new Vector2(1.01f, 0) }) },
        { "a fog tile cleared", (t, s) => t.Build(s with { Tiles = 3 }) },
        { "a tile was tinted", (t, s) => t.Build(s with { Tint = new Color32(255, 255, 255, 254) }) },
        { "the clear colour changed", (t, s) => t.Build(s with { Clear = new Color32(0, 0, 65) }) },
        { "the ground's pixels were applied", (t, s) => { t._ground.Apply(); return t.Build(s); } },
        { "the ground's filter changed", (t, s) => { t._ground.Filter = TextureFilter.Point; return t.Build(s); } },
        { "the ground's texture coordinates changed", (t, s) => Rewrite(t.Build(s), (ref Vertex v) => v.Uv0.X += 0.5f) },
        { "a material's tint changed", (t, s) => Rewrite(t.Build(s), tint: new Color(1, 0.5f, 1)) },
        { "a clip appeared", (t, s) => Rewrite(t.Build(s), clip: new RectangleF(0, 0, 100, 100)) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_the_picture_shows_is_never_copied_from_it(string change, Func<CachedLayerTests, Scene, DrawList> changed)
    {
        var scene = new Scene(Vector2.Zero);
        // Three frames bring the layer to the state where it copies: seen, drawn, copied.
        for (var i = 0; i < 3; i++)
            Frame(Build(scene));

        // Built once and shown twice below: calling the change again would apply the pixels or
        // make a new material a second time.
        var list = changed(this, scene);

        Assert.True(Frame(list).Kept == 0, change);
        // Unchanged since, it is drawn into the picture again.
        Assert.Equal((2, true), Frame(list));
    }

    [Fact]
    public void What_changes_every_frame_after_the_ground_is_drawn_over_the_kept_ground()
    {
        // The interface moves on each frame, so the matching run of batches ends after the ground:
        // 1 is kept, never 2.
        var frames = Enumerable.Range(0, 6).Select(i => Frame(Build(new Scene(Vector2.Zero, HudX: i)))).ToList();

        Assert.Equal([(0, false), (1, true), (1, false), (1, false), (1, false), (1, false)], frames);
    }

    [Fact]
    public void A_dragged_ground_is_shown_moved_from_the_picture_until_its_margin_runs_out_and_drawn_again_at_rest()
    {
        // Moving the interface meanwhile leaves a picture of the ground alone.
        for (var i = 0; i < 3; i++)
            Frame(Build(new Scene(Vector2.Zero, HudX: i)));
        var frames = new List<(int Kept, bool Redraw, (int X, int Y) Shift, (int X, int Y) Margin)>();
        foreach (var y in new[] { 1, 4, 11, 12, 14, 14, 14 })
        {
            // HudX follows y, so the interface changes as long as the camera moves and rests when
            // it rests. The shift is the camera position of the picture less the present one:
            // taken at y 1 and shown at y 4, it is -3.
            var (kept, redraw) = Frame(Build(new Scene(new Vector2(0, y), HudX: y)));
            frames.Add((kept, redraw, _shift, _layer.Margin));
        }

        // The picture taken at rest has no margin: the first move draws one with it. Moved 11 pixels,
        // past the margin of 10, it is drawn again where the ground got to; at rest, without a margin (and
        // with the interface, which rests too).
        Assert.Equal(
        [
            (1, true, (0, 0), Reach), (1, false, (0, -3), Reach), (1, false, (0, -10), Reach), (1, true, (0, 0), Reach),
            (1, false, (0, -2), Reach), (2, true, (0, 0), (0, 0)), (2, false, (0, 0), (0, 0)),
        ], frames);
    }

    [Fact]
    public void A_ground_that_moved_with_the_interface_in_its_picture_is_drawn_again_without_it()
    {
        var scene = new Scene(Vector2.Zero);
        for (var i = 0; i < 3; i++)
            Frame(Build(scene));
        Assert.Equal(2, _layer.KeptBatches);

        // The interface does not move with the camera: the picture of both is no good, the ground alone is kept.
        Assert.Equal((1, true), Frame(Build(scene with { Camera = new Vector2(3, 0) })));
        Assert.Equal((0, 0), _shift);
        // The picture was taken again at x 3, so at x 5 it is shown 3 - 5 = -2 pixels along.
        Assert.Equal((1, false), Frame(Build(scene with { Camera = new Vector2(5, 0) })));
        Assert.Equal((-2, 0), _shift);
    }

    [Fact]
    public void Batches_that_come_to_rest_after_the_picture_was_made_join_it()
    {
        var scene = new Scene(Vector2.Zero);
        void Element(DrawList l) => l.AddQuad(new RectangleF(5, 5, 10, 10), Color32.White, Texture2D.WhiteTexture);
        for (var i = 0; i < 3; i++)
            Frame(Build(scene with { HudX = i }));
        Assert.Equal(1, _layer.KeptBatches);

        // The interface jumps from 2 back to 0 and the element is new, so just the ground still
        // matches. One frame later the three batches match and go into a new picture.
        Assert.Equal((1, false), Frame(Build(scene, Element)));
        Assert.Equal((3, true), Frame(Build(scene, Element)));
        Assert.Equal((3, false), Frame(Build(scene, Element)));
    }

    [Fact]
    public void Less_than_a_screen_of_pixels_is_not_worth_a_picture()
    {
        // Two tiles and the interface come to 2 × 3600 + 400 = 7600 pixels, below the screen's
        // 10000, so even an unchanged scene is left alone.
        for (var i = 0; i < 4; i++)
            Assert.Equal((0, false), Frame(Build(new Scene(Vector2.Zero, Tiles: 2))));
    }

    [Fact]
    public void A_batch_drawn_by_a_registered_shader_ends_what_the_picture_holds()
    {
        var glow = new Material("Glow");
        var after = new Texture2D(2, 2);
        // The batches are ground, interface, glow and one plain batch. The last could be kept by
        // itself, but it is drawn over the glow, and a picture copied in first would put it
        // underneath.
        var list = Build(new Scene(Vector2.Zero), l =>
        {
            l.AddQuad(new RectangleF(0, 0, 100, 100), Color32.White, material: glow);
            l.AddQuad(new RectangleF(0, 0, 100, 100), Color32.White, after);
        });

        // Calls Update directly, since Frame would pass NoShaders and the glow would count as an
        // ordinary batch.
        for (var i = 0; i < 2; i++)
            _layer.Update(list, (0, 0), new Color32(0, 0, 0), ScreenArea, Reach, m => ReferenceEquals(m, glow), out _, out _);

        Assert.Equal(2, _layer.KeptBatches);
    }

    [Fact]
    public void A_forgotten_picture_is_drawn_again()
    {
        var scene = new Scene(Vector2.Zero);
        for (var i = 0; i < 3; i++)
            Frame(Build(scene));

        _layer.Forget();

        // Redrawn at once, without the (0, false) of a first frame: forgetting drops the picture,
        // not the memory of the frame before.
        Assert.Equal((2, true), Frame(Build(scene)));
        Assert.Equal((2, false), Frame(Build(scene)));
    }

    /// <summary>
    /// Takes the vertex by ref so that a lambda writes into the array element itself.
    /// </summary>
    public delegate void VertexChange(ref Vertex vertex);

    /// <summary>The list with its first batch's vertices rewritten, or its material or clip replaced.</summary>
    private static DrawList Rewrite(DrawList list, VertexChange? each = null, Color? tint = null, RectangleF? clip = null)
    {
        var copy = new DrawList { ClearColor = list.ClearColor };
        for (var b = 0; b < list.Batches.Count; b++)
        {
            var batch = list.Batches[b];
            var vertices = list.VerticesOf(batch).ToArray();
            // The indices are cut down to the batch's own range, while the vertices are copied
            // whole, because the index values count from the start of that vertex array.
            var indices = list.IndicesOf(batch).Slice(batch.FirstIndex, batch.IndexCount).ToArray();
            var material = batch.Material;
            var batchClip = batch.Clip;
            if (b == 0)
            {
                for (var i = 0; each is not null && i < vertices.Length; i++)
                    each(ref vertices[i]);
                material = tint is { } t ? new Material { Color = t } : material;
                batchClip = clip ?? batchClip;
            }
            copy.AddTriangles(vertices, indices, batch.Texture, material, batchClip);
        }
        return copy;
    }
}
