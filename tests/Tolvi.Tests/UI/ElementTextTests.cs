/*
 * Checks how a text component with sprite tags gets an atlas built from the pictures its tags
 * name, and when that atlas is freed. Most tests register pictures in the shared config map,
 * create a label through Widget and step the engine until the text has a sprite asset; one calls
 * Build directly with sprites made in memory, and two check the tag pattern and the pivot
 * arithmetic alone. An atlas is three engine objects, the asset, its sheet and its material, so
 * the lifetime tests check all three. The picture list must be in the map before the label becomes
 * active.
 */
using System.Numerics;
using Tolvi.Content;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;
using Tolvi.TestKit;
using Tolvi.Tests.Content;
using Tolvi.UI;

namespace Tolvi.Tests.UI;

/// <summary>
/// Shares its collection with the other content tests, because the config map and the current
/// runtime are static and must not be changed by two classes at once.
/// </summary>
[Collection(HostContentCollection.Name)]
public sealed class ElementTextTests
{
    private const string Groups = """
        { "groups": [ { "name": "all", "labels": ["Default"], "builtIn": true, "include": ["Assets/**"] } ] }
        """;

    /// <summary>
    /// Each double quote is optional by itself, so an opening quote without its closing one still
    /// matches. An empty name matches as an empty string, while single quotes, a space before the
    /// name or a further attribute make the whole tag fail, shown here as null.
    /// </summary>
    [Theory]
    [InlineData("<sprite name=coin>", "coin")]
    [InlineData("<sprite name=\"coin\">", "coin")]
    [InlineData("<sprite name=\"coin>", "coin")]
    [InlineData("<sprite name=>", "")]
    [InlineData("<sprite name='coin'>", null)]
    [InlineData("<sprite name=\"coin\" tint=1>", null)]
    [InlineData("<sprite name= coin>", null)]
    public void Tags_match_with_or_without_double_quotes_only(string text, string? name)
    {
        var match = ElementText.TagPattern().Match(text);
        // A group that did not take part also has an empty Value, so Success is needed to tell a
        // failed match from an empty name.
        Assert.Equal(name, match.Success ? match.Groups["sp"].Value : null);
    }

    [Fact]
    public async Task A_text_gets_one_glyph_per_element_with_mapped_names_metrics_and_offsets_and_each_rebuild_frees_the_last_atlas()
    {
        await using var fixture = await HostContentFixture.StartAsync(groups: Groups, files: new()
        {
            ["Assets/UI/coin.png"] = ContentTestKit.Png(32, 32),
            ["Assets/UI/gem.png"] = ContentTestKit.Png(16, 8),
        }, builtIn: true);
        // The widget is given no picture list of its own; the names in its tags are resolved
        // through this static map.
        DataResource.ConfigMap["ImageFileConfig"] = new ResConfigList
        {
            resConfigList =
            [
                new ResConfig { shortName = "coin", fileKey = "Assets/UI/coin.png", assetReference = new AssetReference("Assets/UI/coin.png") },
                new ResConfig { shortName = "gem", fileKey = "Assets/UI/gem.png", assetReference = new AssetReference("Assets/UI/gem.png") },
            ],
        };
        // The text covers a mapped name used twice, a quoted name and a name without a picture.
        var (root, text, element) = Widget("wood: <sprite name=wood> and <sprite name=\"gem\"> and <sprite name=wood> <sprite name=none>", e =>
        {
            e.ElementNameMapConfigList = new ElementNameMapConfigList { Configs = [new ElementNameMapConfig { elementName = "wood", resourceName = "coin" }] };
            e.ElementConfigList = new ElementUIConfigList { Configs = [new ElementUIConfig { name = "coin", scale = 1, offset = new Vector2(1, 5) }] };
            (e.Left, e.Right, e.Bottom, e.SpriteScale) = (2, 3, -4, 0.8f);
        });
        // Pictures load over several frames, so the atlas appears some time after the label
        // becomes active.
        ContentTestKit.Until(() => text.SpriteAsset is not null);

        // The mapped name is replaced in the whole text, even in the plain word before the first
        // tag. The tag without a picture stays as it was.
        Assert.Equal("coin: <sprite name=coin> and <sprite name=\"gem\"> and <sprite name=coin> <sprite name=none>", text.Text);
        var asset = text.SpriteAsset!;
        // One glyph per picture, not per tag: coin is used twice but listed once, and none gets no
        // glyph.
        Assert.Equal(["coin", "gem"], asset.CharacterTable.Select(c => c.Name));
        Assert.All(asset.CharacterTable, c => Assert.Equal(0.8f, c.Scale));
        // The pictures stand side by side: 32 + 16 = 48 wide, and as high as the taller one, 32.
        Assert.Equal((48, 32), (asset.SpriteSheet!.Width, asset.SpriteSheet.Height));
        Assert.Equal(FontAsset.SpriteShader, asset.Material!.Shader);
        Assert.Equal([new RectangleF(0, 0, 32, 32), new RectangleF(32, 0, 16, 8)], asset.GlyphTable.Select(g => g.GlyphRect));
        // Left 2 plus the offset's 1 gives 3; height 32 plus Bottom -4 plus the offset's 5 gives
        // 33; width 32 plus Right 3 gives 35. The offset does not widen the advance.
        Assert.Equal(new GlyphMetrics(32, 32, 3, 33, 35), asset.GlyphTable[0].Metrics);
        // Gem has no settings, so only the component's values count: 2, then 8 - 4 = 4, then 16 +
        // 3 = 19.
        Assert.Equal(new GlyphMetrics(16, 8, 2, 4, 19), asset.GlyphTable[1].Metrics);
        // Column 40 belongs to gem, which is 8 high: row 20 lies above it and is clear, row 4 lies
        // inside it.
        Assert.Equal(new Color32(0, 0, 0, 0), asset.SpriteSheet.GetPixel(40, 20));
        Assert.Equal(Color32.White, asset.SpriteSheet.GetPixel(40, 4));

        text.Text = "now <sprite name=gem>";
        ContentTestKit.Until(() => text.SpriteAsset != asset);
        Assert.Equal(["gem"], text.SpriteAsset!.CharacterTable.Select(c => c.Name));
        // The replaced atlas is freed by the next frame, not at the moment of the swap.
        EngineRuntime.Current.Step(1f / 60f);
        Assert.False(asset.IsAlive || asset.SpriteSheet.IsAlive || asset.Material.IsAlive);

        var kept = text.SpriteAsset;
        // A text without tags starts no rebuild, so the last atlas stays assigned and alive.
        text.Text = "no pictures";
        for (var i = 0; i < 5; i++)
            EngineRuntime.Current.Step(1f / 60f);
        Assert.Same(kept, text.SpriteAsset);
        EngineObject.DestroyImmediate(root);
    }

    [Fact]
    public async Task Removing_only_the_element_text_leaves_the_text_its_atlas_until_the_text_goes()
    {
        await using var fixture = await HostContentFixture.StartAsync(groups: Groups, files: new() { ["Assets/UI/coin.png"] = ContentTestKit.Png(32, 32) }, builtIn: true);
        DataResource.ConfigMap["ImageFileConfig"] = new ResConfigList
        {
            resConfigList = [new ResConfig { shortName = "coin", fileKey = "Assets/UI/coin.png", assetReference = new AssetReference("Assets/UI/coin.png") }],
        };
        var (root, text, element) = Widget("<sprite name=coin>", _ => { });
        ContentTestKit.Until(() => text.SpriteAsset is not null);
        var atlas = text.SpriteAsset!;

        // Destroys the component alone; the label and its text stay, and the text still draws from
        // the atlas.
        EngineObject.Destroy(element);
        for (var i = 0; i < 3; i++)
            EngineRuntime.Current.Step(1f / 60f);

        Assert.False(element.IsAlive);
        Assert.Same(atlas, text.SpriteAsset);
        Assert.True(atlas.IsAlive && atlas.SpriteSheet!.IsAlive && atlas.Material!.IsAlive);
        EngineObject.DestroyImmediate(root);
        // The atlas goes with the text even though the component that built it is long gone; one
        // frame is enough.
        EngineRuntime.Current.Step(1f / 60f);
        Assert.False(atlas.IsAlive || atlas.SpriteSheet.IsAlive || atlas.Material.IsAlive);
    }

    [Fact]
    public async Task A_text_changing_every_second_for_a_minute_keeps_one_atlas_alive()
    {
        await using var fixture = await HostContentFixture.StartAsync(groups: Groups, files: new() { ["Assets/UI/coin.png"] = ContentTestKit.Png(32, 32) }, builtIn: true);
        DataResource.ConfigMap["ImageFileConfig"] = new ResConfigList
        {
            resConfigList = [new ResConfig { shortName = "coin", fileKey = "Assets/UI/coin.png", assetReference = new AssetReference("Assets/UI/coin.png") }],
        };
        var (root, text, _) = Widget("", _ => { });
        var atlases = new List<SpriteAsset>();
        for (var second = 1; second <= 60; second++)
        {
            text.Text = $"{second} <sprite name=coin>";
            // Comparing with every earlier atlas, not just for null, makes sure that this second's
            // rebuild has arrived.
            ContentTestKit.Until(() => text.SpriteAsset is { } built && !atlases.Contains(built));
            atlases.Add(text.SpriteAsset!);
            // Three frames of a third of a second make up the second and give the replaced atlas
            // time to be freed.
            for (var frame = 0; frame < 3; frame++)
                EngineRuntime.Current.Step(1f / 3f);
        }
        Assert.Equal(60, atlases.Distinct().Count());
        // Sixty atlases were built and just the last is alive; the next two checks ask the same of
        // sheets and materials, which could leak separately.
        Assert.Equal([atlases[^1]], atlases.Where(a => a.IsAlive));
        Assert.Equal([atlases[^1].SpriteSheet], atlases.Select(a => a.SpriteSheet!).Where(t => t.IsAlive));
        Assert.Equal([atlases[^1].Material], atlases.Select(a => a.Material!).Where(m => m.IsAlive));
        EngineObject.DestroyImmediate(root);
    }

    [Fact]
    public void Fractional_pictures_pack_side_by_side_on_the_bottom_row_and_the_rest_stays_transparent()
    {
        var (root, text, element) = Widget("", _ => { });
        // Lets the component get through its first frame with an empty text, so that the Build
        // below is the only one at work.
        EngineRuntime.Current.Step(1f / 60f);
        // The picture's rectangle is 20.3 wide on a 21-pixel texture, so its last column is only
        // partly covered.
        var wide = new Sprite(Texture2D.CreateFilled(21, 10, Color32.White), new RectangleF(0, 0, 20.3f, 10), name: "a");
        var tall = new Sprite(Texture2D.CreateFilled(12, 30, new Color32(255, 0, 0, 255)), name: "b");
        // Filled by hand in place of parsing tags; Build finds the entry by the sprite's name and
        // writes its rect.
        element.mSprites = new() { ["a"] = new TextSpriteRect { name = "a" }, ["b"] = new TextSpriteRect { name = "b" } };
        element.Build([wide, tall]);

        var sheet = text.SpriteAsset!.SpriteSheet!;
        // 20.3 is rounded up to 21, so the sheet is 21 + 12 = 33 wide and 30 high.
        Assert.Equal((33, 30), (sheet.Width, sheet.Height));
        Assert.Equal([new RectangleF(0, 0, 21, 10), new RectangleF(21, 0, 12, 30)], element.mSprites.Values.Select(e => e.rect));
        // Column 20 is the partly covered one and is copied in full; column 21 already belongs to
        // the second picture.
        Assert.Equal(Color32.White, sheet.GetPixel(20, 9));
        Assert.Equal(new Color32(255, 0, 0, 255), sheet.GetPixel(21, 29));
        Assert.Equal(new Color32(0, 0, 0, 0), sheet.GetPixel(5, 20));

        // The sprite is named a but the only entry is x, so nothing can be placed and the present
        // sheet stays.
        element.mSprites = new() { ["x"] = new TextSpriteRect { name = "x" } };
        element.Build([wide]);
        Assert.Same(sheet, text.SpriteAsset.SpriteSheet);
        EngineObject.DestroyImmediate(root);
    }

    /// <summary>
    /// The result is the left and top edge of the picture as seen from its pivot: x = -px × 32 and
    /// y = 32 - py × 32. A centred pivot gives (-16, 16), one in the lower left corner (0, 32).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, -16f, 16f)]
    [InlineData(0f, 0f, 0f, 32f)]
    public void Pivots_come_from_the_picture_bounds(float px, float py, float x, float y)
    {
        var sprite = new Sprite(Texture2D.CreateFilled(32, 32, Color32.White), pivot: new Vector2(px, py));
        Assert.Equal(new Vector2(x, y), ElementText.Pivot(sprite, new RectangleF(0, 0, 32, 32)));
    }

    /// <summary>
    /// Builds a canvas with one label and returns the canvas as the root to destroy. The text comes
    /// back before any atlas exists, so callers have to step the engine to get one.
    /// </summary>
    private static (SceneObject Root, TextMeshUIText Text, ElementText Element) Widget(string content, Action<ElementText> configure)
    {
        EngineRuntime.Current.ClaimGameThread();
        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        var label = new SceneObject("Label", rectTransform: true);
        label.Transform.SetParent(canvas.Transform, false);
        // The label stays inactive until its text and settings are set, so the component does not
        // start with half of them.
        label.SetActive(false);
        var text = label.AddComponent<TextMeshUIText>();
        text.Text = content;
        var element = label.AddComponent<ElementText>();
        configure(element);
        label.SetActive(true);
        return (canvas, text, element);
    }
}
