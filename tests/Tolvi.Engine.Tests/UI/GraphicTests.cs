/*
 * Checks how images turn into meshes and how those meshes become draw batches. Each test builds
 * images under a canvas with the helpers inherited from UITest, sets properties, and calls Frame()
 * so that changed meshes are rebuilt. It then reads the vertices from Mesh, or calls Render() and
 * reads the batches in Drawn. Vertex positions are relative to the image's own centre, so a
 * 100-unit width runs from -50 to 50.
 */
using System.Numerics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Tests.UI;

public class GraphicTests : UITest
{
    [Fact]
    public void Only_what_changed_is_rebuilt()
    {
        var canvas = MakeCanvas();
        var images = Enumerable.Range(0, 5).Select(i => MakeImage($"I{i}", canvas.Transform, new Vector2(0, i * 20), new Vector2(50, 10))).ToArray();
        Frame();
        // The counts after the first build serve as a baseline, so the assertions below rest on
        // differences and not on how many builds the setup took.
        var versions = images.Select(i => i.MeshVersion).ToArray();

        Frame();
        Render();
        Assert.Equal(versions, images.Select(i => i.MeshVersion));

        // Moving is drawing-time work; recolouring rebuilds only the recoloured image.
        images[1].RectTransform.AnchoredPosition += new Vector2(30, 0);
        images[2].Color = new Color(1, 0, 0);
        Frame();
        Assert.Equal(versions[1], images[1].MeshVersion);
        // Exactly one more: two changes of version for a single recolouring would fail as well as
        // none.
        Assert.Equal(versions[2] + 1, images[2].MeshVersion);
        Assert.Equal(versions[3], images[3].MeshVersion);

        images[3].RectTransform.SizeDelta = new Vector2(60, 10);
        Frame();
        Assert.Equal(versions[3] + 1, images[3].MeshVersion);
        // The vertices are centred, so the rightmost one lies at half the width: 30 × 2 = 60.
        Assert.Equal(60, images[3].Mesh.Vertices.Max(v => v.Position.X) * 2, 3);
    }

    [Fact]
    public void A_zero_sized_rectangle_draws_nothing()
    {
        var canvas = MakeCanvas();
        // One zero side is enough: the height is 30, yet neither vertices nor a batch may result.
        var image = MakeImage("Empty", canvas.Transform, Vector2.Zero, new Vector2(0, 30));
        Frame();
        Render();
        Assert.Empty(image.Mesh.Vertices);
        Assert.Empty(Drawn.Batches);
    }

    [Fact]
    public void A_mesh_modifier_rewrites_the_triangle_stream_at_each_rebuild()
    {
        var canvas = MakeCanvas();
        var image = MakeImage("Boxed", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        var grow = image.SceneObject.AddComponent<GrowEffect>();
        Frame();
        // A triangle stream shares no corners, so the quad comes back from the effect as two
        // triangles of three vertices each.
        Assert.Equal(6, image.Mesh.Vertices.Count);
        // Half the width is 5, and the effect pushes each corner 2 further out.
        Assert.Equal(-7, image.Mesh.Vertices.Min(v => v.Position.X), 3);
        Assert.All(image.Mesh.Vertices, v => Assert.Equal(new Vector4(1, 2, 0, 0), v.Uv1));

        // Nothing else changes here, so switching the effect off must itself cause the rebuild
        // that brings back the plain four-corner quad.
        grow.Enabled = false;
        Frame();
        Assert.Equal(4, image.Mesh.Vertices.Count);
        Assert.Equal(-5, image.Mesh.Vertices.Min(v => v.Position.X), 3);
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_filled_images_cut_their_quad()
    {
        var canvas = MakeCanvas();
        var texture = new Texture2D(30, 30);
        // Borders of 10 on a 30-pixel texture cut it into nine cells of 10×10, which is why the
        // texture coordinates below fall on thirds.
        var sprite = new Sprite(texture, border: new Vector4(10, 10, 10, 10));
        var sliced = MakeImage("Sliced", canvas.Transform, Vector2.Zero, new Vector2(100, 40));
        sliced.Sprite = sprite;
        sliced.Type = ImageType.Sliced;
        // The two side borders need 20 units but have 10, so each shrinks to 5. The middle column
        // then has no width and its two edges meet at 0, leaving three distinct x values instead
        // of four.
        var narrow = MakeImage("Narrow", canvas.Transform, Vector2.Zero, new Vector2(10, 40));
        narrow.Sprite = sprite;
        narrow.Type = ImageType.Sliced;
        var filled = MakeImage("Filled", canvas.Transform, Vector2.Zero, new Vector2(100, 40));
        filled.Sprite = sprite;
        filled.Type = ImageType.Filled;
        filled.FillAmount = 0.25f;
        filled.FillOrigin = 1;
        Frame();

        // Nine cells with four vertices each; neighbouring cells do not share corners.
        Assert.Equal(36, sliced.Mesh.Vertices.Count);
        var xs = sliced.Mesh.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        Assert.Equal([-50f, -40f, 40f, 50f], xs);
        var us = sliced.Mesh.Vertices.Select(v => v.Uv0.X).Distinct().Order().ToArray();
        Assert.Equal([0f, 1 / 3f, 2 / 3f, 1f], us);
        // Borders wider than the rectangle shrink in proportion.
        Assert.Equal([-5f, 0f, 5f], narrow.Mesh.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray());
        // Origin 1 keeps the right-hand quarter: 25 of 100 units, from x = 25 to 50. The texture
        // coordinate is cut at the same place, 0.75, so the visible part is not squeezed.
        Assert.Equal(25, filled.Mesh.Vertices.Min(v => v.Position.X), 3);
        Assert.Equal(0.75f, filled.Mesh.Vertices.Min(v => v.Uv0.X), 3);
    }

    [Fact]
    public void Tiled_images_repeat_their_sprite_at_native_size_and_cut_the_last_tile()
    {
        var canvas = MakeCanvas();
        // A width of 25 holds two whole 10-unit tiles and half of a third, so three quads. The
        // half tile stops at texture coordinate 0.5, which is where the middle value below comes
        // from.
        var plain = MakeImage("Plain", canvas.Transform, Vector2.Zero, new Vector2(25, 10));
        plain.Sprite = new Sprite(new Texture2D(10, 10));
        plain.Type = ImageType.Tiled;
        var framed = MakeImage("Framed", canvas.Transform, Vector2.Zero, new Vector2(50, 30));
        // The borders leave a 10×10 middle in the texture, and a 30×10 middle in the 50×30
        // rectangle once 10 units are taken from each side.
        framed.Sprite = new Sprite(new Texture2D(30, 30), border: new Vector4(10, 10, 10, 10));
        framed.Type = ImageType.Tiled;
        Frame();

        Assert.Equal(12, plain.Mesh.Vertices.Count);
        Assert.Equal([-12.5f, -2.5f, 7.5f, 12.5f], plain.Mesh.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray());
        Assert.Equal([0f, 0.5f, 1f], plain.Mesh.Vertices.Select(v => v.Uv0.X).Distinct().Order().ToArray());
        // 30 units of middle hold three 10-unit tiles per row; one row fits 10 units of height; 4 corners, 2×3 + 2×1 edge tiles.
        Assert.Equal((4 + 6 + 2 + 3) * 4, framed.Mesh.Vertices.Count);
    }

    /// <summary>
    /// The fan array holds x, y pairs: first the centre, then the points along the square's edge in
    /// sweep order. Origin 0 starts at the bottom, 1 at the right and 2 at the top. A quarter
    /// clockwise from the top gives the centre, (0, 20), (20, 20) and (20, 0). A full turn repeats
    /// its starting point at the end to close the shape.
    /// </summary>
    [Theory]
    [InlineData(2, true, 0.25f, new[] { 0f, 0f, 0f, 20f, 20f, 20f, 20f, 0f })]
    [InlineData(0, false, 0.5f, new[] { 0f, 0f, 0f, -20f, 20f, -20f, 20f, 20f, 0f, 20f })]
    [InlineData(1, true, 1f, new[] { 0f, 0f, 20f, 0f, 20f, -20f, -20f, -20f, -20f, 20f, 20f, 20f, 20f, 0f })]
    public void Radial_fills_cover_a_sector_from_their_origin(int origin, bool clockwise, float amount, float[] fan)
    {
        var canvas = MakeCanvas();
        var image = MakeImage("Dial", canvas.Transform, Vector2.Zero, new Vector2(40, 40));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        Frame();

        // Rounding keeps tiny floating-point errors in the edge points from failing the exact
        // comparison.
        var points = image.Mesh.Vertices.SelectMany(v => new[] { MathF.Round(v.Position.X, 3), MathF.Round(v.Position.Y, 3) }).ToArray();
        Assert.Equal(fan, points);
        // A fan of n points has n - 2 triangles: the quarter's 4 points give 2 triangles and 6
        // indices, the full turn's 7 points give 5 and 15.
        Assert.Equal((fan.Length / 2 - 2) * 3, image.Mesh.Indices.Count);
        // Vertex 0 is the hub of the fan, so it samples the middle of the texture.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), image.Mesh.Vertices[0].Uv0);
    }

    [Fact]
    public void Native_size_follows_the_sprite_and_the_reference_pixels_per_unit()
    {
        var canvas = MakeCanvas();
        var image = MakeImage("Logo", canvas.Transform, Vector2.Zero, new Vector2(1, 1));
        image.Sprite = new Sprite(new Texture2D(200, 80), pixelsPerUnit: 200);
        // The size is set at once, without a frame. 200×80 pixels at 200 per unit is 1×0.4, which
        // the canvas's 100 reference pixels per unit turn into 100×40.
        image.SetNativeSize();
        Assert.Equal(new Vector2(100, 40), image.RectTransform.SizeDelta);
    }

    [Fact]
    public void Graphics_draw_in_hierarchy_order_with_their_textures_and_materials()
    {
        var canvas = MakeCanvas();
        var back = MakeImage("Back", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        var texture = new Texture2D(4, 4);
        back.Sprite = new Sprite(texture);
        // Front is a child of Back, so it is drawn after its parent and lands on top. It has no
        // sprite, which is why its batch uses the white texture.
        var front = MakeImage("Front", back.Transform, Vector2.Zero, new Vector2(10, 10));
        var material = new Material("UI/Outline");
        front.Material = material;
        var hidden = MakeImage("Hidden", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        hidden.SceneObject.SetActive(false);
        Frame();
        Render();

        // Back and Front differ in texture and material, so they cannot share a batch, and the
        // inactive image adds none.
        Assert.Equal(2, Drawn.Batches.Count);
        Assert.Same(texture, Drawn.Batches[0].Texture);
        Assert.Same(Graphic.DefaultMaterial, Drawn.Batches[0].Material);
        Assert.Same(Texture2D.WhiteTexture, Drawn.Batches[1].Texture);
        Assert.Same(material, Drawn.Batches[1].Material);
    }

    [Fact]
    public void A_frame_with_nothing_changed_allocates_nothing()
    {
        var canvas = MakeCanvas();
        for (var i = 0; i < 50; i++)
            MakeImage($"I{i}", canvas.Transform, new Vector2(i, i), new Vector2(20, 20));
        // Warm-up: lists and buffers reach their final size and first-use work is done before
        // anything is measured.
        for (var i = 0; i < 3; i++)
        {
            Frame();
            Render();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frame();
        // A reading between the two calls shows on failure whether Frame or Render allocated.
        var mid = GC.GetAllocatedBytesForCurrentThread();
        Render();
        // The last reading is taken while the arguments are evaluated, so whatever the assertion
        // itself allocates is not counted.
        Assert.Equal((0L, 0L), (mid - before, GC.GetAllocatedBytesForCurrentThread() - mid));
    }

    /// <summary>
    /// Moves each vertex 2 units away from the centre on both axes and marks it in Uv1, so a test
    /// can tell from the mesh that the effect ran.
    /// </summary>
    private sealed class GrowEffect : MeshEffect
    {
        /// <summary>
        /// Kept between rebuilds so that its storage is reused.
        /// </summary>
        private readonly List<Vertex> _stream = [];

        public override void ModifyMesh(VertexBuilder builder)
        {
            builder.GetTriangleStream(_stream);
            // The builder must be emptied after the stream is read and before it is added back, or
            // the old quad would stay beside the new triangles.
            builder.Clear();
            for (var i = 0; i < _stream.Count; i++)
            {
                var v = _stream[i];
                // Sign gives -1, 0 or 1, so -5 becomes -7, 5 becomes 7, and a vertex lying on an
                // axis is not moved off it.
                v.Position += new Vector3(MathF.Sign(v.Position.X) * 2, MathF.Sign(v.Position.Y) * 2, 0);
                v.Uv1 = new Vector4(1, 2, 0, 0);
                _stream[i] = v;
            }
            builder.AddTriangleStream(_stream);
        }
    }
}
