/*
 * Checks two mesh effects: the outline, which enlarges triangles and sets up a material and canvas
 * channels, and the text warp, which bends glyphs along a curve and fades letters in. The geometry
 * is tested by passing small hand-made vertex lists or quads straight to Process and Warp, while
 * the set-up and fading tests build scene objects and read back what the components changed. No
 * frame is stepped, so each result comes directly from the preceding calls. Tests that create
 * scene objects claim the game thread first and destroy those objects at the end.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;
using Tolvi.UI;

namespace Tolvi.Tests.UI;

[Collection(EngineRuntimeCollection.Name)]
public sealed class OutlineAndWarpTests
{
    private static Vertex V(float x, float y, float u, float v) => new(new Vector3(x, y, 0), Color32.White, new Vector2(u, v));

    [Fact]
    public void Each_triangle_grows_by_the_width_with_stretched_uvs_and_its_own_uv_rectangle_and_leftovers_stay()
    {
        // Three vertices form one triangle; the fourth belongs to none and must come out
        // unchanged.
        var list = new List<Vertex> { V(0, 0, 0, 0), V(10, 0, 1, 0), V(10, 10, 1, 1), V(3, 3, 0.5f, 0.5f) };
        UIOutline.Process(list, 2);
        Assert.Equal([new Vector3(-2, -2, 0), new Vector3(12, -2, 0), new Vector3(12, 12, 0), new Vector3(3, 3, 0)], list.Select(v => v.Position));
        var uvs = list.Take(3).Select(v => new Vector2(v.Uv0.X, v.Uv0.Y)).ToArray();
        // Corners move 2 units outwards on each axis. The uv runs from 0 to 1 over 10 units, so 2
        // units are worth 0.2, turning 0 into -0.2 and 1 into 1.2.
        Vector2[] expected = [new(-0.2f, -0.2f), new(1.2f, -0.2f), new(1.2f, 1.2f)];
        for (var i = 0; i < 3; i++)
            Assert.True(Vector2.Distance(expected[i], uvs[i]) < 1e-5f, $"uv {i}: {uvs[i]}");
        // Uv1 and Uv2 carry the triangle's smallest and largest uv from before the stretching, the
        // same pair on its three corners.
        Assert.All(list.Take(3), v => Assert.Equal((new Vector4(0, 0, 0, 0), new Vector4(1, 1, 0, 0)), (v.Uv1, v.Uv2)));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), list[3].Uv0);
        Assert.Equal(default, list[3].Uv2);

        var flat = new List<Vertex> { V(0, 0, 0, 0), V(10, 0, 1, 0), V(10, 10, 1, 1) };
        // Width 0 leaves positions and uvs as they were, yet the uv rectangle is still written.
        UIOutline.Process(flat, 0);
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 10, 0)], flat.Select(v => v.Position));
        Assert.Equal(new Vector4(1, 1, 0, 0), flat[2].Uv0);
        Assert.Equal(new Vector4(1, 1, 0, 0), flat[0].Uv2);

        // The first two corners coincide, so the triangle has no area; a division by that zero
        // would put NaN or infinity into the uvs.
        var degenerate = new List<Vertex> { V(0, 0, 0, 0), V(0, 0, 1, 0), V(10, 10, 1, 1) };
        UIOutline.Process(degenerate, 2);
        Assert.All(degenerate, v => Assert.True(float.IsFinite(v.Uv0.X) && float.IsFinite(v.Uv0.Y)));
    }

    [Fact]
    public void The_effect_gets_its_own_outline_material_asks_the_canvas_for_the_channels_and_reports_a_missing_graphic()
    {
        EngineRuntime.Current.ClaimGameThread();
        var canvas = new SceneObject("Canvas", rectTransform: true);
        var canvasComponent = canvas.AddComponent<Canvas>();
        // Set beforehand to prove that the effect adds its two channels to those already requested
        // instead of overwriting them.
        canvasComponent.AdditionalShaderChannels = AdditionalShaderChannels.Normal;
        var picture = new SceneObject("Picture", rectTransform: true);
        // The parent is set before UIOutline is added, because the canvas channels are checked
        // right after that with no frame between.
        picture.Transform.SetParent(canvas.Transform, false);
        var image = picture.AddComponent<Image>();
        var outline = picture.AddComponent<UIOutline>();
        Assert.Equal(UIOutline.ShaderName, image.Material!.Shader);
        Assert.Equal(Color.White, image.Material.Colors["_OutlineColor"]);
        Assert.Equal(0, image.Material.Ints["_OutlineWidth"]);
        Assert.Equal(AdditionalShaderChannels.Normal | AdditionalShaderChannels.TexCoord1 | AdditionalShaderChannels.TexCoord2, canvasComponent.AdditionalShaderChannels);

        // Without a canvas above it the graphic must still receive the outline material.
        var loose = new SceneObject("Loose", rectTransform: true);
        var looseImage = loose.AddComponent<Image>();
        loose.AddComponent<UIOutline>();
        Assert.Equal(UIOutline.ShaderName, looseImage.Material!.Shader);

        using var log = new LogCapture("No Graphic Component !");
        var bare = new SceneObject("Bare");
        bare.AddComponent<UIOutline>();
        Assert.Equal([(LogLevel.Error, "No Graphic Component !")], log.Lines);
        foreach (var o in new[] { canvas, loose, bare })
            EngineObject.DestroyImmediate(o);
    }

    [Theory]
    [InlineData(25f, 66f, 0f)]
    [InlineData(10f, 0f, 1f)]
    public void The_default_curve_lifts_a_glyph_at_a_quarter_of_the_width_by_66_unturned_and_one_earlier_less_and_turned_up(float x, float lift, float turnSign)
    {
        EngineRuntime.Current.ClaimGameThread();
        var host = new SceneObject("Warp");
        var warp = host.AddComponent<WarpText>();
        Vector3[] quad = [new(x - 2, 0, 0), new(x - 2, 4, 0), new(x + 2, 4, 0), new(x + 2, 0, 0)];
        warp.Warp(quad, 0, 0, 0, 100);
        // Opposite corners average to the glyph's centre, which started at y = 2, hence the
        // subtraction below. The bottom edge started as (4, 0), so a positive y in it means a
        // counter-clockwise turn.
        var middle = (quad[0] + quad[2]) / 2;
        var right = quad[3] - quad[0];
        if (lift > 0)
            Assert.Equal(lift, middle.Y - 2, 3);
        else
            Assert.InRange(middle.Y - 2, 1, 65);
        if (turnSign == 0)
            Assert.InRange(right.Y, -0.05f, 0.05f); // under 1° over the 4-unit glyph
        else
            Assert.True(right.Y > 0.1f, $"turned by {right}");
        EngineObject.DestroyImmediate(host);
    }

    [Fact]
    public void Letters_fade_in_one_after_another_truncated_to_whole_alpha_and_a_flat_scale_leaves_the_layout_alone()
    {
        EngineRuntime.Current.ClaimGameThread();
        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        var label = new SceneObject("Label", rectTransform: true);
        label.Transform.SetParent(canvas.Transform, false);
        label.RectTransform!.SizeDelta = new Vector2(400, 100);
        var text = label.AddComponent<TextMeshUIText>();
        text.Text = "ABCD";
        var warp = label.AddComponent<WarpText>();
        warp.m_textComponent = text;
        warp.m_fCurveScale = 0;
        text.ForceMeshUpdate();
        // Four letters of four vertices each. ToArray takes a copy, so UpdateShow cannot alter the
        // values it is compared with.
        var laidOut = text.TextInfo.MeshInfo[0].Vertices.Take(16).ToArray();
        warp.UpdateShow();
        Assert.Equal(laidOut, text.TextInfo.MeshInfo[0].Vertices.Take(16));

        warp.m_bShowLetterByLetter = true;
        // With the text's own alpha at 0, a visible letter below can only have got its alpha from
        // UpdateShow.
        text.Color = text.Color with { A = 0 };
        warp.m_fDuration = 0.35f;
        warp.UpdateShow();
        var colours = text.TextInfo.MeshInfo[0].Colors32;
        var alphas = text.TextInfo.CharacterInfo.Take(4).Select(c => colours[c.VertexIndex].A).ToArray();
        // The ranges surround 0.6 · 255 = 153 and 0.2 · 255 = 51; truncation turns a product just
        // below the whole number into 152 or 50. Another drop of 0.4 would fall below zero, and
        // the last two letters stay at 0.
        Assert.InRange(alphas[0], 152, 153);
        Assert.InRange(alphas[1], 50, 51);
        Assert.Equal([0, 0], alphas[2..].Select(a => (int)a));

        // Going back to 0 must clear the letters already shown. The check reads the colour array
        // fetched earlier, so it also relies on UpdateShow writing into that same array.
        warp.m_fDuration = 0;
        warp.UpdateShow();
        Assert.All(text.TextInfo.CharacterInfo.Take(4), c => Assert.Equal(0, colours[c.VertexIndex].A));
        EngineObject.DestroyImmediate(canvas);
    }
}
