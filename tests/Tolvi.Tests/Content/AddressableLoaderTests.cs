/*
 * Exercises the static AddressableLoader against real content: each test builds the same small set
 * of files, serves them through its own HostContentFixture and asks the loader for a key, an
 * AssetReference or both. Results arrive by callback, so a test stores them in locals and waits
 * with ContentTestKit.Until before asserting. The fixture has to be started before the first load,
 * because it installs the content system that the loader uses. The collection keeps these tests
 * from running at the same time as others that share the engine runtime.
 */
using System.Numerics;
using System.Text;
using Tolvi.Content;
using Tolvi.Engine.Audio;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Security;
using Tolvi.TestKit;

namespace Tolvi.Tests.Content;

[Collection(HostContentCollection.Name)]
public sealed class AddressableLoaderTests
{
    /// <summary>
    /// Compared character for character with what the loader returns, so a deciphered text must
    /// match it exactly.
    /// </summary>
    private const string Level = """{"level":1,"name":"Harbour"}""";

    // The fixture texts are enciphered with the build's content key before any fixture starts.
    public AddressableLoaderTests() => _ = TestEnvironment.WritableDirectory;

    /// <summary>
    /// One group takes every path under Assets/, so a file added to Files() needs no group of its
    /// own.
    /// </summary>
    private const string Groups = """
        { "groups": [ { "name": "all", "labels": ["Default"], "builtIn": true, "bundleMode": "together", "include": ["Assets/**"] } ] }
        """;

    /// <summary>
    /// Values are either bytes or plain strings. Level1.json and Config/Level1.bytes hold the same
    /// enciphered bytes as Data/Level1.bytes, but each misses one condition for deciphering: the
    /// first has the wrong ending, the second the wrong folder.
    /// </summary>
    private static Dictionary<string, object> Files()
    {
        // Files() is evaluated as an argument of StartAsync, before the fixture's own set-up runs,
        // so the configuration has to be in place here, ahead of the first Crypt call.
        ContentTestKit.EnsureConfigured();
        return new()
        {
            ["Assets/Data/Level1.bytes"] = Crypt.CryptBytes(Encoding.UTF8.GetBytes(Level))!,
            ["Assets/Data/Plain.bytes"] = "\r\n  " + Level,
            ["Assets/Data/Level1.json"] = Crypt.CryptBytes(Encoding.UTF8.GetBytes(Level))!,
            ["Assets/Config/Level1.bytes"] = Crypt.CryptBytes(Encoding.UTF8.GetBytes(Level))!,
            ["Assets/Textures/Icon.png"] = ContentTestKit.Png(16, 8),
            ["Assets/Textures/Other.png"] = ContentTestKit.Png(2, 2),
            ["Assets/Sounds/click.ogg"] = ContentTestKit.Noise(32, 5),
            ["Assets/UI/Panel.template.json"] = """{ "name": "Panel", "root": { "id": 1, "name": "Panel", "transform": { "LocalPosition": [5, 5, 5] } } }""",
            ["Assets/Scenes/Room.scene.json"] = """{ "name": "Room", "objects": [ { "id": 1, "name": "Floor" } ] }""",
        };
    }

    /// <summary>
    /// A key without the leading Assets/ is completed with it, and one that has it is used as it
    /// stands. Pack/Assets/Data/Level1.bytes gives null because Assets/ counts only at the start.
    /// Plain.bytes was never enciphered and must come back with its line break and two spaces
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData("Data/Level1.bytes", Level)]
    [InlineData("Assets/Data/Level1.bytes", Level)]
    [InlineData("Data/Plain.bytes", "\r\n  " + Level)]
    [InlineData("Pack/Assets/Data/Level1.bytes", null)]
    [InlineData("Data/Missing.bytes", null)]
    public async Task Texts_are_found_by_completed_key_and_enciphered_data_texts_are_deciphered(string key, string? expected)
    {
        await using var fixture = await HostContentFixture.StartAsync(groups: Groups, files: Files(), builtIn: true);
        Assert.Equal(expected, LoadText(key, null));
    }

    [Fact]
    public async Task Enciphered_texts_outside_data_or_without_the_bytes_ending_are_not_deciphered()
    {
        await using var fixture = await HostContentFixture.StartAsync(groups: Groups, files: Files(), builtIn: true);
        // Decoding enciphered bytes as UTF-8 can lose information, so the expected value goes
        // through the same decoding as the loader's result. The comparison also relies on
        // CryptBytes giving the same output for the same input.
        var raw = Encoding.UTF8.GetString(Crypt.CryptBytes(Encoding.UTF8.GetBytes(Level))!);
        Assert.Equal(raw, LoadText("Data/Level1.json", null));
        Assert.Equal(raw, LoadText("Config/Level1.bytes", null));
    }

    [Fact]
    public async Task A_text_missing_from_the_catalogue_loads_through_its_reference_and_without_one_gives_null()
    {
        await using var fixture = await HostContentFixture.StartAsync(groups: Groups, files: Files(), builtIn: true);
        Assert.Equal(Level, LoadText("Data/Gone.bytes", new AssetReference("Assets/Data/Level1.bytes")));
        // An AssetReference made without a path counts as no reference, so the callback still
        // runs, with null.
        Assert.Null(LoadText("Data/Gone.bytes", new AssetReference()));
    }

    /// <summary>
    /// The two pictures differ in width, 16 for Icon and 2 for Other, so the width alone shows
    /// whether the reference or the key was followed.
    /// </summary>
    [Fact]
    public async Task Sprites_and_clips_load_through_the_reference_first_and_the_key_only_without_one()
    {
        await using var fixture = await HostContentFixture.StartAsync(groups: Groups, files: Files(), builtIn: true);
        Sprite? sprite = null;
        var called = false;
        AddressableLoader.LoadSprite("Textures/Other.png", new AssetReference("Assets/Textures/Icon.png"), s => (sprite, called) = (s, true));
        ContentTestKit.Until(() => called);
        Assert.Equal(16, sprite!.Texture.Width);

        // The flag must be cleared before each load; left true, the wait would end at once and the
        // assertion would see the previous result.
        called = false;
        AddressableLoader.LoadSprite("Textures/Other.png", null, s => (sprite, called) = (s, true));
        ContentTestKit.Until(() => called);
        Assert.Equal(2, sprite!.Texture.Width);

        AudioClip? clip = null;
        called = false;
        AddressableLoader.LoadAudioClip("Sounds/click.ogg", null, c => (clip, called) = (c, true));
        ContentTestKit.Until(() => called);
        Assert.Equal("ogg", clip!.Format);

        called = false;
        // Null is the expected answer here, so the wait depends on the flag and not on the clip.
        // The clip still holds click.ogg from the step before, so Assert.Null also proves that the
        // callback replaced it.
        AddressableLoader.LoadAudioClip("Sounds/none.ogg", null, c => (clip, called) = (c, true));
        ContentTestKit.Until(() => called);
        Assert.Null(clip);
    }

    [Fact]
    public async Task A_template_position_is_in_the_parent_space_and_a_throwing_callback_is_swallowed()
    {
        await using var fixture = await HostContentFixture.StartAsync(groups: Groups, files: Files(), builtIn: true);
        var parent = new SceneObject("P");
        // With the parent at (10, 0, 0), a requested position of (1, 2, 0) must end at (11, 2, 0)
        // in the world. The template's own (5, 5, 5) is replaced, not added.
        parent.Transform.Position = new Vector3(10, 0, 0);
        SceneObject? instance = null;
        AddressableLoader.LoadTemplate("UI/Panel.template.json", null, parent.Transform, new Vector3(1, 2, 0), Quaternion.Identity, made => instance = made);
        ContentTestKit.Until(() => instance is not null);
        Assert.Equal(new Vector3(11, 2, 0), instance!.Transform.Position);
        Assert.Same(parent.Transform, instance.Transform.Parent);

        var reached = false;
        AddressableLoader.LoadTemplate(null, new AssetReference("Assets/UI/Panel.template.json"), null, Vector3.Zero, Quaternion.Identity, _ =>
        {
            // Set before the throw, so the wait can end although the callback never returns
            // normally.
            reached = true;
            throw new InvalidOperationException("caller fault");
        });
        ContentTestKit.Until(() => reached);
    }

    [Fact]
    public async Task A_loaded_template_instantiates_at_once_and_stays_loaded_while_a_copy_lives()
    {
        await using var fixture = await HostContentFixture.StartAsync(groups: Groups, files: Files(), builtIn: true);
        SceneObject? first = null;
        AddressableLoader.LoadTemplate("UI/Panel.template.json", null, null, Vector3.Zero, Quaternion.Identity, made => first = made);
        ContentTestKit.Until(() => first is not null);
        var template = first!.SourceTemplate!;

        var parent = new SceneObject("P");
        // No wait follows either call, since the template is already loaded. InstantiateLike keeps
        // the template's own local position (5, 5, 5), while InstantiateLoaded overrides it with
        // the one passed in.
        var copy = AddressableLoader.InstantiateLike(first, parent.Transform);
        var placed = AddressableLoader.InstantiateLoaded(template, parent.Transform, new Vector3(1, 2, 3));
        Assert.Equal(("Panel", new Vector3(5, 5, 5)), (copy.Name, copy.Transform.LocalPosition));
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), placed.Transform.LocalPosition);

        // The original's load is released with it; the copies hold the template still.
        EngineObject.Destroy(first);
        EngineObject.Destroy(placed);
        // Gives the runtime a step after the two Destroy calls, so the check below sees the
        // template once only the copy is left to hold it.
        EngineRuntime.Current.Step(1f / 60f);
        Assert.True(template.IsAlive);
        Assert.Equal("Panel", AddressableLoader.InstantiateLike(copy, null).Name);

        // The parent was made directly with new SceneObject, so it has no source template to copy
        // from.
        Assert.Throws<ArgumentException>(() => AddressableLoader.InstantiateLike(parent, null));

        Template? loaded = null;
        AddressableLoader.LoadTemplateAsset("UI/Panel.template.json", null, t => loaded = t);
        ContentTestKit.Until(() => loaded is not null);
        // Loading the same key again must hand out the very instance that is already alive, not a
        // second one.
        Assert.Same(template, loaded);
    }

    /// <summary>
    /// LoadText needs its key even when a valid reference is given. LoadSprite accepts a null key
    /// as long as it has a reference, so it fails here only because both are null.
    /// </summary>
    [Fact]
    public async Task A_null_key_where_one_is_needed_logs_an_error_and_never_calls_back()
    {
        await using var fixture = await HostContentFixture.StartAsync(groups: Groups, files: Files(), builtIn: true);
        using var log = new LogCapture("[AddressableLoader]");
        var called = false;
        AddressableLoader.LoadText(null, new AssetReference("Assets/Data/Level1.bytes"), _ => called = true);
        AddressableLoader.LoadSprite(null, null, _ => called = true);
        // A callback could arrive late, so a few steps are run before concluding that none comes.
        for (var i = 0; i < 5; i++)
            EngineRuntime.Current.Step(1f / 60f);
        Assert.False(called);
        // One line for each of the two rejected calls.
        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public async Task A_scene_loads_additively_through_its_reference()
    {
        await using var fixture = await HostContentFixture.StartAsync(groups: Groups, files: Files(), builtIn: true);
        Scene? scene = null;
        AddressableLoader.LoadScene(new AssetReference("Assets/Scenes/Room.scene.json"), LoadSceneMode.Additive, s => scene = s);
        ContentTestKit.Until(() => scene is not null);
        Assert.Equal("Floor", scene!.RootObjects.Single().Name);
    }

    /// <summary>
    /// Turns the callback into a return value. The separate flag is needed because null is a valid
    /// answer, and the starting text "not called" cannot be mistaken for one.
    /// </summary>
    private static string? LoadText(string key, AssetReference? asset)
    {
        string? text = "not called";
        var called = false;
        AddressableLoader.LoadText(key, asset, t => (text, called) = (t, true));
        ContentTestKit.Until(() => called);
        return text;
    }
}
