/*
 * Checks what a content system hands out once content is in place: typed assets, locations, shared
 * copies, template instances and scenes. Each test starts its own ContentFixture, creates a system
 * over its cache and usually downloads by label before loading. ContentTestKit.Pump drives an
 * operation to its end, so its status and result can be read on the next line. Tests that go
 * through static entry points such as SceneManager install the system first and uninstall it at
 * the end.
 */
using System.Numerics;
using Tolvi.Engine.Async;
using Tolvi.Engine.Audio;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.TestKit;

using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Content;

public sealed class ContentLoadingTests : EngineTest
{
    [Fact]
    public async Task Each_kind_of_asset_loads_as_what_it_is_and_refuses_what_it_is_not()
    {
        await using var fixture = await ContentFixture.StartAsync();
        using var system = fixture.NewSystem(builtIn: fixture.BuildDirectory);
        ContentFixture.UpdateAndDownload(system, "Default", "Lua");

        // One case for each loader follows, with values taken from ContentFixture.Files, such as
        // the 8 by 4 picture and the 64 bytes of click.wav. Those 64 bytes are noise and not a
        // real wave file, so the clip must load without being decoded.
        var text = ContentTestKit.Pump(system.LoadAsset<TextAsset>("Assets/Shared/s.txt")).Result!;
        Assert.Equal("shared text", text.Text);
        var sprite = ContentTestKit.Pump(system.LoadAsset<Sprite>("Assets/Art/icon.png")).Result!;
        Assert.Equal((8, 4), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal("icon", sprite.Name);
        var clip = ContentTestKit.Pump(system.LoadAsset<AudioClip>(new AssetReference("Assets/Base/click.wav"))).Result!;
        Assert.Equal(("wav", 64), (clip.Format, clip.Encoded.Length));
        var data = ContentTestKit.Pump(system.LoadAsset<TestData>("Assets/Base/config.asset")).Result!;
        Assert.Equal(("base", 3, "Assets/Art/icon.png"), (data.Name, data.Count, data.Icon!.AssetKey));
        // The build stores main.lua under a key with .bytes added and with its content encrypted.
        // The raw bytes must differ from the source, and CryptBytes must give the source back.
        var script = ContentTestKit.Pump(system.LoadAsset<byte[]>("Assets/Scripts/Lua/main.lua.bytes")).Result!;
        Assert.NotEqual("print('hello')"u8.ToArray(), script);
        Assert.Equal("print('hello')"u8.ToArray(), Security.Crypt.CryptBytes(script));

        // A key that exists with the wrong type and a key that does not exist both end as failed
        // operations with an exception to read, not as exceptions thrown at the caller.
        var wrongType = ContentTestKit.Pump(system.LoadAsset<Sprite>("Assets/Shared/s.txt"));
        Assert.Equal(AsyncStatus.Failed, wrongType.Status);
        Assert.Contains("cannot be loaded as Sprite", wrongType.OperationException!.Message);
        var missing = ContentTestKit.Pump(system.LoadAsset<string>("Assets/Nope.txt"));
        Assert.Equal(AsyncStatus.Failed, missing.Status);
        Assert.Null(missing.Result);
    }

    /// <summary>
    /// The png declares 16000 × 16000, which is 256,000,000 pixels, and the jpg 6000 × 6000, which
    /// is 36,000,000. The load has to stop at the declared size, before memory for so many pixels
    /// is taken.
    /// </summary>
    [Fact]
    public async Task A_bundled_picture_that_declares_a_huge_size_fails_its_load_from_its_header()
    {
        var files = ContentFixture.Files();
        files["Assets/Art/bomb.png"] = ContentTestKit.Png(16000, 16000);
        files["Assets/Art/bomb.jpg"] = CraftedPictures.Jpeg(6000, 6000, 206 * 1024);
        await using var fixture = await ContentFixture.StartAsync(files);
        using var system = fixture.NewSystem(builtIn: fixture.BuildDirectory);
        ContentFixture.UpdateAndDownload(system, "Default", "Lua");
        // The decoder is static state shared by the process, so the previous one is kept and put
        // back in the finally block even when an assertion fails.
        var decoder = Images.Decoder;
        Images.Decoder = new ManagedImageDecoder();
        try
        {
            foreach (var (key, size) in new[] { ("Assets/Art/bomb.png", "16000×16000"), ("Assets/Art/bomb.jpg", "6000×6000") })
            {
                var load = ContentTestKit.Pump(system.LoadAsset<Sprite>(key));
                Assert.Equal(AsyncStatus.Failed, load.Status);
                Assert.Contains($"asset '{key}' cannot be read as Sprite: Image '{key}' is too large: it declares {size} pixels", load.OperationException!.Message);
            }
        }
        finally
        {
            Images.Decoder = decoder;
        }
    }

    /// <summary>
    /// Covers two kinds of shipped application: one without the remote bundles, where shared text
    /// cannot load, and one with all of them, where it can once the shipped copies are allowed. The
    /// loopback address given as the server is expected not to answer.
    /// </summary>
    [Fact]
    public async Task Content_that_is_not_downloaded_fails_to_load_and_built_in_content_loads_without_a_server()
    {
        await using var fixture = await ContentFixture.StartAsync(serve: false);
        // The block disposes this system before the next one opens the same cache.
        using (var system = fixture.NewSystem(new Uri("http://127.0.0.1:9/"), builtIn: fixture.Ship(remoteBundles: false)))
        {
            Assert.Equal("base", ContentTestKit.Pump(system.LoadAsset<TestData>("Assets/Base/config.asset")).Result!.Name);
            var remote = ContentTestKit.Pump(system.LoadAsset<string>("Assets/Shared/s.txt"));
            Assert.Equal(AsyncStatus.Failed, remote.Status);
            Assert.Contains("not downloaded", remote.OperationException!.Message);
        }

        // Once no catalogue came from the server, the bundles of remote groups that the application ships are not asked of it.
        using var whole = fixture.NewSystem(new Uri("http://127.0.0.1:9/"), builtIn: fixture.Ship());
        Assert.Equal(AsyncStatus.Failed, ContentTestKit.Pump(whole.CheckForCatalogUpdates()).Status);
        Assert.False(whole.HasContentInUse(["Default", "Lua"]));
        // Shipping the remote bundles is not enough by itself: HasContentInUse is false until this
        // call. Afterwards nothing is left to download, so the size is 0 and the shared text loads
        // from the shipped copy.
        whole.UseShippedCopies();
        Assert.Equal(0, ContentTestKit.Pump(whole.GetDownloadSize(["Default", "Lua"])).Result);
        Assert.True(whole.HasContentInUse(["Default", "Lua"]));
        Assert.Equal("shared text", ContentTestKit.Pump(whole.LoadAsset<string>("Assets/Shared/s.txt")).Result);
    }

    /// <summary>
    /// Locations come from the catalogue, so no download is needed here. An unknown key, or a known
    /// key with a type that does not fit, gives an empty list and not a failure.
    /// </summary>
    [Fact]
    public async Task Resource_locations_are_found_by_key_and_by_label_and_filtered_by_type()
    {
        await using var fixture = await ContentFixture.StartAsync(serve: false);
        using var system = fixture.NewSystem(builtIn: fixture.BuildDirectory);
        IList<ResourceLocation> Locations(string keyOrLabel, Type? type = null) => ContentTestKit.Pump(system.LoadResourceLocations(keyOrLabel, type)).Result!;
        Assert.Equal(["Assets/Scripts/Lua/main.lua.bytes"], Locations("Lua").Select(l => l.PrimaryKey));
        // Three files from big, one from shared, two from ui and two from base make 8.
        Assert.Equal(8, Locations("Default").Count);
        Assert.Equal(["Assets/UI/Badge.template.json"], Locations("Default", typeof(Template)).Select(l => l.PrimaryKey));
        Assert.Single(Locations("Assets/Shared/s.txt"));
        Assert.Empty(Locations("Assets/Shared/none.txt"));
        Assert.Empty(Locations("Assets/Shared/s.txt", typeof(AudioClip)));
    }

    [Fact]
    public async Task Loads_of_one_asset_share_one_copy_and_the_last_release_frees_it()
    {
        await using var fixture = await ContentFixture.StartAsync();
        using var system = fixture.NewSystem();
        ContentFixture.UpdateAndDownload(system, "Art");
        var first = ContentTestKit.Pump(system.LoadAsset<Sprite>("Assets/Art/icon.png"));
        var second = ContentTestKit.Pump(system.LoadAsset<Sprite>("Assets/Art/icon.png"));
        Assert.Same(first.Result, second.Result);
        // Releasing the same handle twice must count once. If the second call counted too, it
        // would use up the reference held by the second handle and the sprite would die while
        // still in use.
        first.Release();
        first.Release();
        // Freeing is checked after a frame step, here and below, so that a release which takes
        // effect during the step has been carried out.
        EngineRuntime.Current.Step(0.016f);
        Assert.True(second.Result!.IsAlive);
        second.Release();
        EngineRuntime.Current.Step(0.016f);
        Assert.False(second.Result.IsAlive);
        Assert.False(second.Result.Texture.IsAlive);
        // After the last release a load must make a new sprite, not return the dead one that the
        // old handle still points to.
        Assert.NotSame(second.Result, ContentTestKit.Pump(system.LoadAsset<Sprite>("Assets/Art/icon.png")).Result);
    }

    [Fact]
    public async Task A_template_is_instantiated_at_a_world_placement_under_its_parent_and_released_with_the_instance()
    {
        await using var fixture = await ContentFixture.StartAsync();
        using var system = fixture.NewSystem();
        // ReleaseInstance, used below, is static and takes no system, so this one is installed
        // before anything is instantiated.
        system.Install();
        ContentFixture.UpdateAndDownload(system, "Default");
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);

        // The position is given in world space. With the parent at (10, 0, 0), the instance must
        // end at (11, 2, 0), not at (21, 2, 0) as it would if the value were taken as local.
        var made = ContentTestKit.Pump(system.Instantiate("Assets/UI/Badge.template.json", new Vector3(11, 2, 0), rotation, parent.Transform));
        Assert.Equal(AsyncStatus.Succeeded, made.Status);
        var instance = made.Result!;
        Assert.Same(parent.Transform, instance.Transform.Parent);
        Assert.Equal(new Vector3(11, 2, 0), instance.Transform.Position);
        // The dot product of two equal unit quaternions is 1, so this allows for the rounding of a
        // conversion through the parent.
        Assert.True(Quaternion.Dot(rotation, instance.Transform.Rotation) > 0.9999f);
        // Just the Default label was downloaded, yet the picture from the art group is there: the
        // download followed the template's dependency.
        var sprite = instance.GetComponent<SpriteRenderer>()!.Sprite!;
        Assert.Equal(8, sprite.Texture.Width);

        // This load takes a further reference and gives it back at once, which leaves the instance
        // as the holder of the template. Releasing the instance must then free the template too.
        var template = ContentTestKit.Pump(system.LoadAsset<Template>("Assets/UI/Badge.template.json"));
        template.Release();
        ContentSystem.ReleaseInstance(instance);
        EngineRuntime.Current.Step(0.016f);
        Assert.False(template.Result!.IsAlive);
        ContentSystem.Uninstall();
    }

    [Fact]
    public async Task A_scene_loads_additively_by_key_and_single_by_name()
    {
        await using var fixture = await ContentFixture.StartAsync();
        using var system = fixture.NewSystem();
        system.Install();
        ContentFixture.UpdateAndDownload(system, "Default");
        // Remembered to show that an additive load leaves the active scene as it was.
        var before = EngineRuntime.Current.Scenes.Active;

        var additive = ContentTestKit.Pump(system.LoadScene("Assets/UI/Level.scene.json", LoadSceneMode.Additive));
        Assert.Equal(AsyncStatus.Succeeded, additive.Status);
        Assert.Equal("Level", additive.Result!.Name);
        Assert.Same(before, EngineRuntime.Current.Scenes.Active);
        Assert.Equal("Ground", additive.Result.RootObjects.Single().Name);

        // The bare name Level is resolved through the installed system. A single load replaces
        // what was there, so the earlier scene and the additive copy both go and one loaded scene
        // remains.
        var single = ContentTestKit.Pump(SceneManager.LoadScene("Level"));
        Assert.Equal(AsyncStatus.Succeeded, single.Status);
        Assert.Same(single.Result, EngineRuntime.Current.Scenes.Active);
        Assert.Single(EngineRuntime.Current.Scenes.Loaded);

        var absent = ContentTestKit.Pump(system.LoadScene("Assets/UI/None.scene.json", LoadSceneMode.Additive));
        Assert.Equal(AsyncStatus.Failed, absent.Status);
        ContentSystem.Uninstall();
    }
}
