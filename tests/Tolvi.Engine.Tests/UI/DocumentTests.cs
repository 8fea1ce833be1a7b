/*
 * Checks that interface components can be written in JSON documents and come out as live objects
 * with the right field values. Each test registers the component types, parses a template,
 * instantiates it and looks at the components; assets named in a document are found through the
 * static Assets.Resolver. Tests that replace the resolver keep the previous one and put it back in
 * a finally block, since it is shared with other code. Bad asset fields must give a
 * DocumentException that names the problem.
 */
using System.Numerics;
using Tolvi.Engine.Content;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Tests.UI;

public class DocumentTests : UITest
{
    [Fact]
    public void Interface_components_and_their_fields_can_be_authored_in_documents()
    {
        // The documents name components by type, such as "Image" or "UIText", so the types are
        // registered before a template is used.
        InterfaceComponents.Register();
        var template = Template.Parse("""
            {
              "root": {
                "id": 1, "name": "Canvas", "rectTransform": {},
                "components": [
                  { "type": "Canvas", "fields": { "SortingOrder": 3 } },
                  { "type": "CanvasScaler", "fields": { "ReferenceResolution": [540, 960], "MatchWidthOrHeight": 1 } },
                  { "type": "GraphicRaycaster" }
                ],
                "children": [
                  {
                    "id": 2, "name": "Fill", "rectTransform": { "AnchorMin": [0, 0], "AnchorMax": [0.5, 1], "SizeDelta": [0, 0] },
                    "components": [ { "type": "Image", "fields": { "Color": "#FF000080", "Type": "Filled", "FillAmount": 0.5 } } ]
                  },
                  {
                    "id": 3, "name": "Label", "rectTransform": { "SizeDelta": [300, 40] },
                    "components": [ { "type": "UIText", "fields": { "Text": "Привет", "FontSize": 24, "Alignment": "MiddleCenter", "FontStyle": "Bold" } } ]
                  }
                ]
              }
            }
            """, "gallery.json");
        var root = template.Instantiate();
        // Layout and meshes are worked out during a frame, so the sizes and vertices below need
        // one first.
        Frame();

        Assert.Equal(3, root.GetComponent<Canvas>()!.SortingOrder);
        var fill = root.Transform.Find("Fill")!.SceneObject.GetComponent<Image>()!;
        // The anchors span half of the 540-unit canvas and all of its height, with nothing added
        // by SizeDelta.
        Assert.Equal(new Vector2(270, 960), fill.RectTransform.Size);
        // The last two hex digits of the colour are its alpha: 0x80 is 128.
        Assert.Equal(128, fill.Mesh.Vertices[0].Color.A);
        // A fill of 0.5 draws half of the 270-unit rectangle, though the rectangle itself keeps
        // its size.
        Assert.Equal(135, fill.Mesh.Vertices.Max(v => v.Position.X) - fill.Mesh.Vertices.Min(v => v.Position.X), 3);
        var label = root.Transform.Find("Label")!.SceneObject.GetComponent<UIText>()!;
        Assert.Equal(FontStyle.Bold, label.FontStyle);
        // One quad for each of the six letters.
        Assert.Equal(6, label.Layout.Quads.Count);
    }

    [Fact]
    public void A_text_names_its_font_file_as_an_asset()
    {
        InterfaceComponents.Register();
        var root = Directory.CreateTempSubdirectory("tolvi-fonts");
        var previous = Assets.Resolver;
        try
        {
            var dejavu = SystemFonts.Find(FontFallback.Latin)!.Value;
            Directory.CreateDirectory(Path.Combine(root.FullName, "Assets", "Fonts"));
            // A copy under a new name shows that the font is found by its asset path and named
            // after the file, not after the family inside it.
            File.Copy(dejavu.Path, Path.Combine(root.FullName, "Assets", "Fonts", "Game.ttf"));
            Assets.Resolver = new FolderAssetResolver(root.FullName);
            var template = Template.Parse("""
                { "root": { "name": "Label", "rectTransform": {}, "components": [
                  { "type": "UIText", "fields": { "Text": "Hi 你好", "Font": { "asset": "Assets/Fonts/Game.ttf" } } } ] } }
                """, "label.json");
            var text = template.Instantiate().GetComponent<UIText>()!;

            Assert.Equal("Game", text.Font!.Name);
            // A Latin letter must be served by the file's own face, not by one of the fallback
            // fonts.
            Assert.EndsWith("Game.ttf", text.Font.FaceFor('H', false, out _)!.Name);
            // The file's font stands in front of the default chain, which still has the Han characters.
            Assert.True(text.Font.HasCharacter('你'));
        }
        finally
        {
            // Restored before the folder is deleted, so the resolver no longer points at a folder
            // that is gone.
            Assets.Resolver = previous;
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_sprite_named_in_a_document_may_say_its_border_and_pixels_per_unit()
    {
        InterfaceComponents.Register();
        var previous = Assets.Resolver;
        Assets.Resolver = new OnePicture(new Sprite(new Texture2D(32, 16), name: "Frame"));
        try
        {
            // Builds a document around the given sprite JSON and returns its Image. In this raw
            // string doubled braces mark the inserted value, so the single ones remain plain JSON.
            Image Load(string sprite) => Template.Parse($$"""
                { "root": { "name": "Box", "rectTransform": {}, "components": [ { "type": "Image", "fields": { "Type": "Sliced", "Sprite": {{sprite}} } } ] } }
                """, "box.json").Instantiate().GetComponent<Image>()!;

            // The border is read as left, bottom, right, top and becomes x, y, z, w of the vector
            // in that order.
            var framed = Load("""{ "asset": "Assets/Frame.png", "border": [4, 2, 6, 3], "pixelsPerUnit": 50 }""");
            Assert.Equal((new Vector4(4, 2, 6, 3), 50f), (framed.Sprite!.Border, framed.Sprite.PixelsPerUnit));
            // The resolver returns the same Sprite each time, so this also shows that the border
            // from the first document was not written into the shared one.
            Assert.Equal(Vector4.Zero, Load("""{ "asset": "Assets/Frame.png" }""").Sprite!.Border);

            // In the first case left and right add up to 40, more than the 32-pixel width; the
            // others give too few numbers and a zero scale.
            foreach (var (bad, problem) in new[]
            {
                ("""{ "asset": "Assets/Frame.png", "border": [20, 0, 20, 0] }""", "the border (left, bottom, right, top) must fit the 32×16 picture"),
                ("""{ "asset": "Assets/Frame.png", "border": [1, 2] }""", "expected an array of 4 numbers"),
                ("""{ "asset": "Assets/Frame.png", "pixelsPerUnit": 0 }""", "pixelsPerUnit must be a number above 0"),
            })
            {
                var error = Assert.Throws<DocumentException>(() => Load(bad));
                Assert.Contains(problem, error.Message);
                // The message must also name the field, so that an author can find the mistake in
                // the document.
                Assert.Contains("Sprite", error.Message);
            }
        }
        finally
        {
            Assets.Resolver = previous;
        }
    }

    /// <summary>
    /// Answers every key and type with the one sprite it was given, so these documents need no
    /// picture file on disk.
    /// </summary>
    private sealed class OnePicture(Sprite sprite) : IAssetResolver
    {
        public object Resolve(string key, Type type) => sprite;
    }
}
