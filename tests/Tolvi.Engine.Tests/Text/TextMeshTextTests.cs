/*
 * Tests how text components turn a string into characters, quads and materials, and when they redo
 * that work. A test builds a text, then either calls ForceMeshUpdate to lay it out at once or
 * Frame to let the frame loop do it, and reads the result from TextInfo, PreferredValues or the
 * mesh. The world text is checked through the rendered vertices instead. TextChanged is static, so
 * a test that listens must unsubscribe in a finally block, or its listener would go on hearing the
 * texts of later tests.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Tests.UI;
using Tolvi.Engine.Text;

namespace Tolvi.Engine.Tests.Text;

public class TextMeshTextTests : UITest
{
    /// <summary>
    /// Uses a 400 by 100 box unless a size is passed. The caller must still force an update or run
    /// a frame before it reads layout results.
    /// </summary>
    private TextMeshUIText MakeText(string text, Vector2? size = null)
    {
        var canvas = MakeCanvas();
        var go = new SceneObject("Label", rectTransform: true);
        go.Transform.SetParent(canvas.Transform, false);
        go.RectTransform!.SizeDelta = size ?? new Vector2(400, 100);
        var widget = go.AddComponent<TextMeshUIText>();
        widget.FontSize = 30;
        widget.Text = text;
        return widget;
    }

    [Fact]
    public void Layout_results_give_each_character_its_vertices_material_and_baseline()
    {
        var text = MakeText("Hi there");
        text.ForceMeshUpdate();
        var info = text.TextInfo;

        Assert.Equal(8, info.CharacterCount);
        Assert.False(info.CharacterInfo[2].IsVisible);
        // A visible character takes four vertices, so 'i' starts at 4 and 't' at 8. The space
        // between them owns no quad: it is marked -1 and uses up no vertices, which leaves 7 * 4 =
        // 28 in all.
        Assert.Equal([0, 4, -1, 8, 12], info.CharacterInfo.Take(5).Select(c => c.VertexIndex));
        Assert.All(info.CharacterInfo.Take(8), c => Assert.Equal(info.CharacterInfo[0].Baseline, c.Baseline));
        Assert.Equal(1, info.MaterialCount);
        Assert.Equal(28, info.MeshInfo[0].VertexCount);
        var bounds = text.TextBounds;
        // Bounds are measured from the centre of the 400 by 100 box, so its left edge is at -200
        // and its top edge at 50.
        Assert.True(bounds.Size.X > 0 && bounds.Min.X >= -200 && bounds.Max.Y <= 50);
    }

    [Fact]
    public void Changed_vertices_and_colours_are_drawn_again_until_the_next_layout()
    {
        var text = MakeText("AB");
        Frame();
        var mesh = text.TextInfo.MeshInfo[0];
        // Vector3 is a value type, so this copy keeps the laid-out position while the array
        // element is changed below.
        var original = mesh.Vertices[0];
        for (var v = 0; v < 4; v++)
        {
            mesh.Vertices[v] += new Vector3(0, 10, 0);
            mesh.Colors32[v] = mesh.Colors32[v] with { A = 100 };
        }
        // The edits so far are in the TextInfo arrays; this call passes them on to the drawn mesh.
        // The frame after it must not lay the text out again, as that would overwrite them.
        text.UpdateVertexData();
        Frame();
        Assert.Equal(original.Y + 10, text.Mesh.Vertices[0].Position.Y, 3);
        Assert.Equal(100, text.Mesh.Vertices[3].Color.A);

        // The text itself has not changed, so the flag is set by hand to make a layout due. That
        // layout replaces the edited positions in both TextInfo and the mesh.
        text.HavePropertiesChanged = true;
        text.ForceMeshUpdate();
        Assert.Equal(original, text.TextInfo.MeshInfo[0].Vertices[0]);
        Assert.Equal(original, text.Mesh.Vertices[0].Position);
    }

    [Fact]
    public void Sprite_tags_draw_pictures_of_the_sprite_asset_with_its_material()
    {
        var sheet = new Texture2D(64, 32);
        var asset = new SpriteAsset { SpriteSheet = sheet, Material = new Material(FontAsset.SpriteShader) };
        asset.GlyphTable.Add(new SpriteGlyph { Index = 0, GlyphRect = new RectangleF(0, 0, 32, 32), Metrics = new GlyphMetrics(32, 32, 3, 33, 35) });
        asset.GlyphTable.Add(new SpriteGlyph { Index = 1, GlyphRect = new RectangleF(32, 0, 32, 32), Metrics = new GlyphMetrics(32, 32, 0, 32, 32) });
        asset.CharacterTable.Add(new SpriteCharacter { Name = "apple", GlyphIndex = 0 });
        asset.CharacterTable.Add(new SpriteCharacter { Name = "pear", GlyphIndex = 1 });
        asset.UpdateLookupTables();
        // The tags cover a quoted name, a bare name, an index and a name the asset lacks.
        var text = MakeText("a<sprite name=\"apple\">b<sprite name=pear><sprite=1><sprite name=\"plum\">");
        text.FontSize = 32;
        text.SpriteAsset = asset;
        text.ForceMeshUpdate();

        var info = text.TextInfo;
        // 'a', apple, 'b', pear and the picture at index 1 count as characters; the unknown plum
        // adds none and is reported in the log.
        Assert.Equal(5, info.CharacterCount);
        Assert.Equal(2, info.MaterialCount);
        Assert.Same(sheet, info.MeshInfo[1].Texture);
        Assert.Same(asset.Material, info.MeshInfo[1].Material);
        Assert.Equal(12, info.MeshInfo[1].VertexCount);
        var apple = info.CharacterInfo[1];
        Assert.True(apple.IsSprite && apple.MaterialReferenceIndex == 1);
        // Bearing X 3, bearing Y 33 at a scale of 1 (32-pixel pictures, size 32): the quad starts 3 right of the pen, its top 33 above the baseline.
        Assert.Equal(apple.Origin + 3, apple.BottomLeft.X, 3);
        Assert.Equal(apple.Baseline + 33, apple.TopRight.Y, 3);
        Assert.Equal(35, apple.XAdvance - apple.Origin, 3);
        // Vertex 4 opens the second picture's quad. Pear's rectangle starts at x 32 on a sheet 64
        // wide, so u is 32 / 64 = 0.5.
        Assert.Equal(new Vector2(0.5f, 0), new Vector2(info.MeshInfo[1].Uvs0[4].X, info.MeshInfo[1].Uvs0[4].Y));
        Assert.Single(LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains("plum"));
    }

    [Fact]
    public void The_global_notification_follows_each_layout_after_a_text_change()
    {
        var text = MakeText("one");
        var heard = new List<EngineObject>();
        void Listener(EngineObject o) => heard.Add(o);
        TextMeshText.TextChanged += Listener;
        try
        {
            Frame();
            // A new colour must not raise the event, so the count is still one after the next
            // frame.
            text.Color = new Color(1, 0, 0);
            Frame();
            Assert.Single(heard);
            text.Text = "two";
            Assert.Single(heard);
            Frame();
            Assert.Equal([text, text], heard);
        }
        finally
        {
            TextMeshText.TextChanged -= Listener;
        }
    }

    [Fact]
    public void A_sprite_asset_given_by_a_text_change_listener_during_the_rebuild_shows_in_the_next_frame()
    {
        var sheet = new Texture2D(32, 32);
        var asset = new SpriteAsset { SpriteSheet = sheet, Material = new Material(FontAsset.SpriteShader) };
        asset.GlyphTable.Add(new SpriteGlyph { Index = 0, GlyphRect = new RectangleF(0, 0, 32, 32), Metrics = new GlyphMetrics(32, 32, 0, 32, 32) });
        asset.CharacterTable.Add(new SpriteCharacter { Name = "apple", GlyphIndex = 0 });
        asset.UpdateLookupTables();
        var text = MakeText("<sprite name=apple> apple");
        // As an element text does when its pictures are already loaded: the asset arrives within the layout's own notification.
        void Listener(EngineObject o)
        {
            // The event reports other texts too, hence the comparison; the null check makes the
            // listener assign the asset once and not at each layout.
            if (o == text && text.SpriteAsset is null)
                text.SpriteAsset = asset;
        }
        TextMeshText.TextChanged += Listener;
        try
        {
            // The first frame lays out without the asset and receives it in the notification. The
            // second must still see that change, although it came in the middle of a rebuild, and
            // lay out again.
            Frame();
            Frame();
            Assert.Equal(2, text.TextInfo.MaterialCount);
            Assert.Contains(text.Mesh.SubMeshes, p => p.Texture == sheet);
        }
        finally
        {
            TextMeshText.TextChanged -= Listener;
        }
    }

    [Fact]
    public void Character_spacing_and_bold_change_the_advance()
    {
        var text = MakeText("WWWW");
        text.ForceMeshUpdate();
        var plain = text.PreferredValues.X;
        text.CharacterSpacing = -20;
        text.ForceMeshUpdate();
        // Spacing counts in hundredths of the font size: -20 at size 30 takes 6 from each
        // character, the last included, so four characters lose 24.
        Assert.Equal(plain - 4 * 0.2f * 30, text.PreferredValues.X, 2);
        text.CharacterSpacing = 0;
        text.FontStyle = FontStyle.Bold;
        text.ForceMeshUpdate();
        Assert.NotEqual(plain, text.PreferredValues.X);
    }

    [Fact]
    public void World_texts_draw_through_the_main_camera()
    {
        var cameraObject = new SceneObject("Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        // Orthographic size is half the visible height, so 9.6 world units fill the screen's 960
        // pixels, which makes 100 pixels a unit.
        camera.OrthographicSize = 4.8f;
        var go = new SceneObject("Sign", rectTransform: true);
        go.RectTransform!.SizeDelta = new Vector2(4, 1);
        go.Transform.Position = new Vector3(1, 0, 0);
        var text = go.AddComponent<TextMeshWorldText>();
        text.FontSize = 0.5f;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Text = "Shop";
        Frame();
        Render();

        Assert.Equal(16, Drawn.VertexCount);
        var xs = Drawn.Vertices.ToArray().Select(v => v.Position.X).ToArray();
        // Centred on x = 1 world unit, 100 pixels right of the screen's centre.
        Assert.Equal(270 + 100, (xs.Min() + xs.Max()) / 2, 0);
    }
}
