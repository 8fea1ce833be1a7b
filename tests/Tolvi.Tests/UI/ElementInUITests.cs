/*
 * Checks how a UI slot picks, loads and lays out an element's picture, and how an effect player
 * turns one number into an effect and a parent. The loading tests build a slot by hand, give it
 * its config lists, call Init and step the engine until the callback count and the image's alpha
 * show that loading and fading are over. The lists have to be in place before Init, which looks
 * the name up in them. Scene objects live in the shared current runtime, so each test destroys its
 * root object.
 */
using System.Numerics;
using Tolvi.Content;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Particles;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.UI;
using Tolvi.TestKit;
using Tolvi.Tests.Content;
using Tolvi.UI;

namespace Tolvi.Tests.UI;

/// <summary>
/// Test classes of one xUnit collection do not run in parallel with each other, which matters
/// because these tests step the one current runtime and write static flags.
/// </summary>
[Collection(HostContentCollection.Name)]
public sealed class ElementInUITests
{
    /// <summary>
    /// The slot adds a factor of 1.2 throughout. At scale 0.5 the offset is 10 × 1.2 = 12 and the
    /// size 64 × 0.5 × 1.2 = 38.4. A scale of 0.9 is cut to 0.7, so the size is 64 × 0.7 × 1.2 =
    /// 53.76 and the offset shrinks along with it, 10 × 0.7 × 1.2 = 8.4. With the flag set the 0.9
    /// stands: 64 × 0.9 × 1.2 = 69.12, offset 12.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 12f, -24f, 38.4f)]
    [InlineData(0.9f, false, 8.4f, -16.8f, 53.76f)]
    [InlineData(0.9f, true, 12f, -24f, 69.12f)]
    public void Offset_and_size_follow_the_slot_size_and_the_scale_is_capped_unless_told_otherwise(float scale, bool all, float x, float y, float size)
    {
        EngineRuntime.Current.ClaimGameThread();
        var (slot, element) = Slot();
        element.content!.Sprite = new Sprite(Texture2D.CreateFilled(64, 64, Color32.White));
        element.UseConfigScaleAll = all;
        element.m_config = new ElementUIConfig { name = "x", scale = scale, offset = new Vector2(10, -20) };
        element.UpdateShow();
        var rect = element.content.RectTransform;
        Assert.Equal(x, rect.AnchoredPosition.X, 3);
        Assert.Equal(y, rect.AnchoredPosition.Y, 3);
        Assert.Equal(size, rect.SizeDelta.X, 3);
        Assert.Equal(size, rect.SizeDelta.Y, 3);
        EngineObject.DestroyImmediate(slot);
    }

    [Fact]
    public async Task A_pr_name_without_its_own_picture_shows_the_shorter_names_picture_and_settings_and_a_gone_slot_is_left_alone()
    {
        await using var fixture = await Pictures();
        var (slot, element) = Slot();
        var pictures = PictureList();
        element.ImageConfigList = pictures;
        // Two steps lead to the picture: stone maps to rock_pr, and since no picture has that name
        // the lookup falls back to rock, for the settings as well.
        element.ElementNameMapConfigList = new ElementNameMapConfigList { Configs = [new ElementNameMapConfig { elementName = "stone", resourceName = "rock_pr" }] };
        element.ElementConfigList = new ElementUIConfigList { Configs = [new ElementUIConfig { name = "rock", scale = 0.5f, offset = new Vector2(10, 0) }] };
        var done = 0;
        element.Init("stone", true, () => done++);
        // The image is transparent from the moment Init returns, so the slot shows nothing until
        // the picture has loaded and fades in.
        Assert.Equal(0f, element.content!.Color.A);
        ContentTestKit.Until(() => done > 0);
        Assert.Equal("rock", element.m_config!.name);
        // 50 × 0.5 × 1.2 = 30 wide and 20 × 0.5 × 1.2 = 12 high.
        Assert.Equal(30, element.content.RectTransform.SizeDelta.X, 4);
        Assert.Equal(12, element.content.RectTransform.SizeDelta.Y, 4);
        ContentTestKit.Until(() => element.content.Color.A == 1f);

        using (var log = new LogCapture("no config for "))
        {
            // An unknown name is reported inside Init itself, so the log can be read without
            // stepping the engine.
            element.Init("ghost", false, () => done++);
            Assert.Contains(log.Lines, l => l.Message == "no config for ghost");
        }
        using (var log = new LogCapture("ElementInUI assetReference of "))
        {
            // The flag is static: it is cleared first so that a true afterwards comes from the
            // failed load, and cleared again below so that it does not reach other tests.
            AddressableManager.bNeedAllRes = false;
            // This entry is in the list but its file is not in the content, so the lookup succeeds
            // and the load is what fails.
            pictures.resConfigList = [.. pictures.resConfigList ?? [], new ResConfig { shortName = "lost", fileKey = "Assets/UI/lost.png", assetReference = new AssetReference("Assets/UI/lost.png") }];
            element.Init("lost", false, () => done++);
            ContentTestKit.Until(() => done == 2);
            Assert.True(AddressableManager.bNeedAllRes);
            Assert.Equal(["ElementInUI assetReference of lost load failed!"], log.Lines.Select(l => l.Message));
            AddressableManager.bNeedAllRes = false;
        }
        var shown = element.content.Sprite;
        element.Init("gem", false, () => done++);
        // The slot goes before any frame has run since Init, so the gem request is left without a
        // target.
        EngineObject.DestroyImmediate(slot);
        // A callback that must not come cannot be waited for; ten frames give a wrong one the
        // chance to show.
        for (var i = 0; i < 10; i++)
            EngineRuntime.Current.Step(1f / 60f);
        Assert.Equal(2, done);
        Assert.Same(shown, element.content.Sprite);
    }

    [Fact]
    public async Task A_picture_without_display_settings_fades_in_at_the_images_own_size_and_position()
    {
        await using var fixture = await Pictures();
        var (slot, element) = Slot();
        element.ImageConfigList = PictureList();
        element.ElementConfigList = new ElementUIConfigList { Configs = [new ElementUIConfig { name = "rock", scale = 0.5f, offset = new Vector2(10, 0) }] };
        var rect = element.content!.RectTransform;
        var done = 0;
        element.Init("rock", false, () => done++);
        ContentTestKit.Until(() => done == 1);
        // Rock's layout, 30 by 12 at x = 12, is kept to compare with what gem leaves behind.
        var (position, size) = (rect.AnchoredPosition, rect.SizeDelta);

        element.Init("gem", true, () => done++);
        ContentTestKit.Until(() => done == 2);
        ContentTestKit.Until(() => element.content.Color.A == 1f);

        Assert.Equal(8, element.content.Sprite!.Rect.Width);
        Assert.Null(element.m_config);
        element.UpdateShow();
        // Without settings UpdateShow changes nothing, so the 8×8 gem keeps the rectangle rock
        // had.
        Assert.Equal((position, size), (rect.AnchoredPosition, rect.SizeDelta));
        EngineObject.DestroyImmediate(slot);
    }

    [Fact]
    public void Effect_203_plays_effect_3_under_parent_2_and_indices_outside_the_arrays_raise()
    {
        EngineRuntime.Current.ClaimGameThread();
        ParticleComponents.Register();
        var root = new SceneObject("Effects");
        var player = root.AddComponent<ElementEffectPlayer>();
        var spark = Template.Parse("""{ "name": "Spark", "root": { "name": "Spark", "transform": { "LocalPosition": [5, 5, 5], "LocalScale": [3, 3, 3] }, "components": [ { "type": "ParticleSystem", "fields": { "PlayOnAwake": false } } ] } }""", "Spark");
        var parents = Enumerable.Range(0, 3).Select(i => new SceneObject("Parent" + i)).ToArray();
        foreach (var p in parents)
            p.Transform.SetParent(root.Transform, false);
        parents[2].Transform.Position = new Vector3(7, 0, 0);
        // Only index 3 holds a template; the null entries stand for effects that are not set.
        player.Effects = [null!, null!, null!, spark];
        player.EffectParents = [.. parents.Select(p => p.Transform)];

        // The hundreds choose the parent and the rest the effect: 203 / 100 = 2 and 203 % 100 = 3.
        player.PlayEffect(203);
        var instance = Assert.Single(parents[2].Transform.Children);
        // The template's own position of 5 and scale of 3 are reset, so the effect sits exactly on
        // its parent.
        Assert.Equal((Vector3.Zero, Vector3.One), (instance.LocalPosition, instance.LocalScale));
        Assert.True(instance.SceneObject.GetComponent<ParticleSystem>()!.IsPlaying);
        // Number 1 means parent 0 and effect 1, which is null: it is skipped without an exception.
        player.PlayEffect(1);
        Assert.Empty(parents[0].Transform.Children);
        Assert.Throws<IndexOutOfRangeException>(() => player.PlayEffect(4));
        // Effect 3 exists, but parent 3 is past the end of the three parents.
        Assert.Throws<IndexOutOfRangeException>(() => player.PlayEffect(303));
        EngineObject.DestroyImmediate(root);
    }

    /// <summary>Content with a 50×20 "rock" and an 8×8 "gem" picture.</summary>
    private static Task<HostContentFixture> Pictures() => HostContentFixture.StartAsync(
        groups: """{ "groups": [ { "name": "all", "labels": ["Default"], "builtIn": true, "include": ["Assets/**"] } ] }""",
        files: new() { ["Assets/UI/rock.png"] = ContentTestKit.Png(50, 20), ["Assets/UI/gem.png"] = ContentTestKit.Png(8, 8) }, builtIn: true);

    /// <summary>
    /// Builds a new list on each call, so a test may add entries to its own without changing
    /// another's.
    /// </summary>
    private static ResConfigList PictureList() => new()
    {
        resConfigList = [.. new[] { "rock", "gem" }.Select(name => new ResConfig { shortName = name, fileKey = $"Assets/UI/{name}.png", assetReference = new AssetReference($"Assets/UI/{name}.png") })],
    };

    /// <summary>
    /// Returns the slot as the root to destroy; the image is its child and goes with it.
    /// </summary>
    private static (SceneObject, ElementInUI) Slot()
    {
        var slot = new SceneObject("Slot", rectTransform: true);
        // The sides differ on purpose for the arithmetic: the expected factor of 1.2 goes with the
        // 120, not the 150.
        slot.RectTransform!.SizeDelta = new Vector2(150, 120);
        var picture = new SceneObject("Content", rectTransform: true);
        picture.Transform.SetParent(slot.Transform, false);
        var element = slot.AddComponent<ElementInUI>();
        element.content = picture.AddComponent<Image>();
        return (slot, element);
    }
}
