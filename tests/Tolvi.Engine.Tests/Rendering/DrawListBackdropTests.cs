/*
 * Checks DrawList.FindBackdrop, which looks for the last quad that hides the whole screen, so that
 * drawing can start after it with its colour as the clear colour. The start comes back as a batch
 * number and an index position within that batch's index array. Where no quad qualifies, the
 * result is (0, 0) with the list's own clear colour. The tests cover quads that qualify, alone, in
 * shared batches and in retained meshes, and then the ways in which a quad can fail to.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;

using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Rendering;

public class DrawListBackdropTests : EngineTest
{
    private static readonly Color32 Green = new(29, 91, 79);

    public DrawListBackdropTests() => EngineRuntime.Reset();

    private static DrawList List() => new() { ScreenSize = new Vector2(540, 960), ClearColor = Color.Black };

    private static Vertex V(float x, float y, Color32 color) => new(new Vector3(x, y, 0), color, Vector2.Zero);

    [Fact]
    public void The_last_opaque_full_screen_quad_is_where_drawing_starts()
    {
        // The third quad runs from -10 to 550 and from -10 to 970, so reaching past the screen's
        // edges is accepted. At 6 indices a quad, the three before the start take up 18, which
        // shows that the position counts from the start of the shared array and not of batch 2.
        var list = List();
        list.AddQuad(new RectangleF(0, 0, 540, 960), new Color32(36, 64, 107));
        list.AddQuad(new RectangleF(90, 640, 360, 120), Color32.White, new Texture2D(4, 4));
        list.AddQuad(new RectangleF(-10, -10, 560, 980), Green);
        list.AddQuad(new RectangleF(10, 10, 20, 20), Color32.White);

        var start = list.FindBackdrop(out var color);

        // The second full-screen quad shares its batch with the small one after it: the start lies inside the batch.
        Assert.Equal((2, 18), start);
        Assert.Equal(Green, color);
        Assert.Equal(3, list.Batches.Count);
    }

    [Fact]
    public void A_tinting_material_colours_the_backdrop()
    {
        var list = List();
        list.AddQuad(new RectangleF(0, 0, 540, 960), Color32.White, material: new Material { Color = new Color(1, 0.5f, 0) });

        Assert.Equal((0, 6), list.FindBackdrop(out var color));
        // White times 0.5 is 127.5, which rounds up to 128.
        Assert.Equal(new Color32(255, 128, 0), color);
    }

    [Fact]
    public void A_retained_mesh_is_searched_in_its_own_arrays()
    {
        var list = List();
        list.AddQuad(new RectangleF(0, 0, 540, 960), Color32.White);
        Vertex[] vertices = [V(0, 0, Green), V(0, 960, Green), V(540, 960, Green), V(540, 0, Green), V(5, 5, Green), V(5, 9, Green), V(9, 9, Green)];
        // The batch starts at index 3. The leading 9s point past the seven vertices, so a search
        // that ignored FirstIndex would read outside the mesh. The quad takes positions 3 to 8,
        // which puts the start at 9, in front of the last small triangle.
        int[] indices = [9, 9, 9, 0, 1, 2, 2, 3, 0, 4, 5, 6];
        list.AddRetained([new DrawBatch(3, 9, Texture2D.WhiteTexture, Material.Default, null, vertices, indices)]);

        Assert.Equal((1, 9), list.FindBackdrop(out var color));
        Assert.Equal(Green, color);
    }

    /// <summary>
    /// Each entry spoils one condition by as little as it can, such as alpha 254 or a height of
    /// 959, so a looser test in FindBackdrop fails here by name.
    /// </summary>
    public static TheoryData<string, Action<DrawList>> NotBackdrops => new()
    {
        { "translucent", l => l.AddQuad(new RectangleF(0, 0, 540, 960), Green with { A = 254 }) },
        { "smaller than the screen", l => l.AddQuad(new RectangleF(0, 0, 540, 959), Green) },
        { "textured", l => l.AddQuad(new RectangleF(0, 0, 540, 960), Color32.White, new Texture2D(2, 2)) },
        { "translucent material", l => l.AddQuad(new RectangleF(0, 0, 540, 960), Green, material: new Material { Color = new Color(1, 1, 1, 0.5f) }) },
        { "registered shader", l => l.AddQuad(new RectangleF(0, 0, 540, 960), Green, material: new Material("Test/Backdrop")) },
        {
            "clipped",
            l => l.AddTriangles([V(0, 0, Green), V(0, 960, Green), V(540, 960, Green), V(540, 0, Green)], DrawList.QuadIndices, clip: new RectangleF(0, 0, 100, 100))
        },
        {
            "two colours",
            l => l.AddTriangles([V(0, 0, Green), V(0, 960, Green), V(540, 960, Green), V(540, 0, Color32.White)], DrawList.QuadIndices)
        },
        {
            // Both triangles leave out the same corner side: a strip of the screen stays uncovered.
            "triangles on different diagonals",
            l => l.AddTriangles([V(0, 0, Green), V(0, 960, Green), V(540, 960, Green), V(540, 0, Green)], [0, 1, 2, 0, 1, 3])
        },
    };

    [Theory]
    [MemberData(nameof(NotBackdrops))]
    public void Quads_that_may_let_something_through_are_drawn(string why, Action<DrawList> add)
    {
        // Registered before add makes the material of that name and while the list is searched.
        // The finally block takes it out again, because the registry is static and would carry
        // over into other tests.
        Shaders.Register("Test/Backdrop", "v", "f");
        try
        {
            var list = List();
            // A small quad comes first, so a start of (0, 0) means that drawing begins with it and
            // skips nothing.
            list.AddQuad(new RectangleF(0, 0, 10, 10), Color32.White);
            add(list);

            Assert.True(list.FindBackdrop(out var color) == (0, 0), why);
            Assert.Equal(new Color32(0, 0, 0), color);
        }
        finally
        {
            Shaders.Unregister("Test/Backdrop");
        }
    }
}
