/*
 * Follows the choice between shipped, saved and staged catalogues through restarts, failed
 * downloads, damaged files and an older server. The name inside config.asset tells which build is
 * in use: "base" is the first one, and NewConfig gives each later build another name. Tests
 * usually ship the application, change the config, serve the new build and then open systems one
 * after another over the fixture's cache. An update first puts the new catalogue in Staged, and a
 * successful download makes it Active. Each system is disposed before the next opens, as a real
 * restart would do.
 */
using Tolvi.ContentServer.Serve;
using Tolvi.Engine.Async;
using Tolvi.Engine.Content;
using Tolvi.TestKit;

using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Content;

/// <summary>
/// Which catalogue is in use across starts (each start is a new content system over the same cache):
/// the built-in content shipped with the application, a saved one a server gave, and the server's.
/// </summary>
public sealed class ContentSwitchTests : EngineTest
{
    private const string Config = "Assets/Base/config.asset";

    /// <summary>
    /// Loads through the system, so it reports the content really in use and not just the
    /// catalogue's hash. Its handle is not released, so a later call also shows that a switch
    /// brings new content while an old copy is still held.
    /// </summary>
    private static string ConfigName(ContentSystem system) => ContentTestKit.Pump(system.LoadAsset<TestData>(Config)).Result!.Name;

    /// <summary>
    /// Rebuilds into the directory the servers read, so a running server offers the new build at
    /// once. Copies made earlier by Ship keep the old config.
    /// </summary>
    private static void NewConfig(ContentFixture fixture, string name)
    {
        ContentTestKit.Write(fixture.Source, Config, $$"""{ "Name": "{{name}}", "Count": 3 }""");
        fixture.Rebuild();
    }

    [Fact]
    public async Task A_first_download_that_fails_or_is_cut_short_leaves_the_built_in_content_in_use_at_the_next_start()
    {
        await using var fixture = await ContentFixture.StartAsync(serve: false);
        var app = fixture.Ship();
        NewConfig(fixture, "server");
        await using var server = await FaultyContentServer.StartAsync(fixture.BuildDirectory);
        // Only bundles answer with 500. The catalogue can still be fetched, so the update succeeds
        // and the failure falls in the download that follows.
        foreach (var bundle in fixture.Catalogue.Bundles)
            server.Status[bundle.Name] = 500;

        using (var first = fixture.NewSystem(server.BaseUrl, app))
        {
            Assert.Equal("base", ConfigName(first));
            Assert.Equal(AsyncStatus.Succeeded, ContentTestKit.Pump(first.UpdateCatalogs([ContentSystem.CatalogueId])).Status);
            // The new catalogue is staged but not active, so loads must keep coming from the
            // shipped build, both before and after the failed download.
            Assert.Equal(fixture.Catalogue.Hash, first.Staged!.Hash);
            Assert.NotEqual(fixture.Catalogue.Hash, first.Active.Hash);
            Assert.Equal(AsyncStatus.Failed, ContentTestKit.Pump(first.DownloadDependencies(["Default"])).Status);
            Assert.Equal("base", ConfigName(first));
        }

        server.Status.Clear();
        using (var second = fixture.NewSystem(server.BaseUrl, app))
        {
            Assert.Equal("base", ConfigName(second));
            // The staged catalogue survived the restart on disk. That is why the check below finds
            // no update: the system already holds what the server offers.
            Assert.Equal(fixture.Catalogue.Hash, second.Staged!.Hash);
            var inUseWhenSwitching = new List<string>();
            // The handler records the active hash at the moment of the event, which shows both how
            // often it fires and that the old catalogue is still active then.
            second.Switching += () => inUseWhenSwitching.Add(second.Active.Hash);
            Assert.Empty(ContentTestKit.Pump(second.CheckForCatalogUpdates()).Result!);
            // The Lua label does not cover the config, yet the switch must also bring the changed
            // built-in bundle.
            Assert.Equal(AsyncStatus.Succeeded, ContentTestKit.Pump(second.DownloadDependencies(["Lua"])).Status);
            // Those who keep copies of the player's files hear of the switch once, before it.
            Assert.NotEqual(fixture.Catalogue.Hash, Assert.Single(inUseWhenSwitching));
            // The staged catalogue needs the new built-in content to stand in for the shipped one, so the download brought it too.
            Assert.Equal(fixture.Catalogue.Hash, second.Active.Hash);
            Assert.Equal("server", ConfigName(second));
        }

        // A third start must open directly on the downloaded catalogue, with no check or download.
        using var third = fixture.NewSystem(server.BaseUrl, app);
        Assert.Equal(fixture.Catalogue.Hash, third.Active.Hash);
        Assert.Equal("server", ConfigName(third));
    }

    /// <summary>
    /// The config is a start key, so its cached bundle is examined when a system opens. With damage
    /// there, the saved catalogue is held back as staged and the shipped build is used until a
    /// download replaces the bad file.
    /// </summary>
    [Theory]
    [InlineData("deleted")]
    [InlineData("truncated")]
    [InlineData("altered")]
    public async Task A_saved_catalogue_whose_start_content_is_damaged_is_not_used_and_a_download_repairs_it(string damage)
    {
        await using var fixture = await ContentFixture.StartAsync(serve: false);
        var app = fixture.Ship();
        NewConfig(fixture, "server");
        await using var server = await ContentServerHost.StartAsync(fixture.BuildDirectory);
        using (var first = fixture.NewSystem(server.BaseUrl, app, startKeys: [Config]))
            ContentFixture.UpdateAndDownload(first, "Default");
        // Cached bundles are stored under their SHA-256 and not their bundle name, so the path
        // goes from the asset key to its bundle and on to the hash.
        var cached = Path.Combine(fixture.Cache, "bundles", fixture.Catalogue.FindBundle(fixture.Catalogue.Find(Config)!.Bundle)!.Sha256);
        switch (damage)
        {
            case "deleted":
                File.Delete(cached);
                break;
            case "truncated":
                // Drops the last 3 bytes, so the length no longer matches.
                File.WriteAllBytes(cached, File.ReadAllBytes(cached)[..^3]);
                break;
            default:
                var bytes = File.ReadAllBytes(cached);
                // Flips all bits of the last byte. The length stays the same, so a check of file
                // size alone would miss this case.
                bytes[^1] ^= 0xFF;
                File.WriteAllBytes(cached, bytes);
                break;
        }

        using var second = fixture.NewSystem(server.BaseUrl, app, startKeys: [Config]);
        Assert.Equal("base", ConfigName(second));
        Assert.Equal(fixture.Catalogue.Hash, second.Staged!.Hash);
        Assert.Equal(AsyncStatus.Succeeded, ContentTestKit.Pump(second.DownloadDependencies(["Default"])).Status);
        Assert.Equal(fixture.Catalogue.Hash, second.Active.Hash);
        Assert.Equal("server", ConfigName(second));
    }

    /// <summary>
    /// Without start keys the damage is not noticed when the system opens, so the saved catalogue
    /// becomes active and the fault shows at the first load. That load must still succeed, with the
    /// shipped "base" content.
    /// </summary>
    [Fact]
    public async Task A_cached_bundle_found_damaged_at_load_is_deleted_the_built_in_copy_stands_in_and_a_download_brings_it_back()
    {
        await using var fixture = await ContentFixture.StartAsync(serve: false);
        var app = fixture.Ship();
        NewConfig(fixture, "server");
        await using var server = await ContentServerHost.StartAsync(fixture.BuildDirectory);
        using (var first = fixture.NewSystem(server.BaseUrl, app))
            ContentFixture.UpdateAndDownload(first, "Default");
        var cached = Path.Combine(fixture.Cache, "bundles", fixture.Catalogue.FindBundle(fixture.Catalogue.Find(Config)!.Bundle)!.Sha256);
        var bytes = File.ReadAllBytes(cached);
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(cached, bytes);

        using var second = fixture.NewSystem(server.BaseUrl, app);
        Assert.Equal(fixture.Catalogue.Hash, second.Active.Hash);
        var load = ContentTestKit.Pump(second.LoadAsset<TestData>(Config));
        Assert.Equal("base", load.Result!.Name);
        load.Release();
        // The bad file must be gone; the next download then finds the bundle missing and fetches
        // it again.
        Assert.False(File.Exists(cached));
        Assert.Equal(AsyncStatus.Succeeded, ContentTestKit.Pump(second.DownloadDependencies(["Default"])).Status);
        Assert.Equal("server", ConfigName(second));
    }

    /// <summary>
    /// Three builds take part: the first application ships "base", its user downloads "v2", and the
    /// updated application ships "v3". The shipped catalogue is newer than the saved one, so it
    /// must win at once with nothing staged.
    /// </summary>
    [Fact]
    public async Task After_an_app_update_the_newer_built_in_content_wins_over_the_saved_one_and_cached_bundles_are_found_by_hash()
    {
        await using var fixture = await ContentFixture.StartAsync(serve: false);
        var appV1 = fixture.Ship();
        NewConfig(fixture, "v2");
        await using var server = await ContentServerHost.StartAsync(fixture.BuildDirectory);
        using (var v1 = fixture.NewSystem(server.BaseUrl, appV1))
            ContentFixture.UpdateAndDownload(v1, "Lua", "Default");
        NewConfig(fixture, "v3");
        var appV3 = fixture.Ship();

        using var updated = fixture.NewSystem(server.BaseUrl, appV3);
        Assert.Equal(fixture.Catalogue.Hash, updated.Active.Hash);
        Assert.Null(updated.Staged);
        Assert.Equal("v3", ConfigName(updated));
        Assert.Empty(ContentTestKit.Pump(updated.CheckForCatalogUpdates()).Result!);
        // Only the config changed between v2 and v3. The other bundles keep their hashes, so those
        // downloaded under v2 serve the v3 catalogue and the size is 0.
        Assert.Equal(0, ContentTestKit.Pump(updated.GetDownloadSize(["Lua", "Default"])).Result);
        Assert.Equal("print('hello')", System.Text.Encoding.UTF8.GetString(
            Security.Crypt.CryptBytes(ContentTestKit.Pump(updated.LoadAsset<byte[]>("Assets/Scripts/Lua/main.lua.bytes")).Result!)!));
    }

    [Fact]
    public async Task An_older_validly_signed_catalogue_is_refused_and_the_content_in_use_stays()
    {
        await using var fixture = await ContentFixture.StartAsync(serve: false);
        var v1 = fixture.Ship();
        NewConfig(fixture, "v2");
        await using var current = await ContentServerHost.StartAsync(fixture.BuildDirectory);
        // Serves the copy shipped before the config changed: a complete catalogue from the same
        // build tool, but an older one.
        await using var rolledBack = await ContentServerHost.StartAsync(v1);
        using (var system = fixture.NewSystem(current.BaseUrl))
            ContentFixture.UpdateAndDownload(system, "Default");

        using var restarted = fixture.NewSystem(rolledBack.BaseUrl);
        // The check reports the older catalogue because it differs from the active one. The order
        // of age is judged in UpdateCatalogs, which must refuse it without staging anything.
        Assert.Equal([ContentSystem.CatalogueId], ContentTestKit.Pump(restarted.CheckForCatalogUpdates()).Result);
        var update = ContentTestKit.Pump(restarted.UpdateCatalogs([ContentSystem.CatalogueId]));

        Assert.Equal(AsyncStatus.Failed, update.Status);
        Assert.Contains("is not newer than the one in use", update.OperationException!.Message);
        Assert.Equal(fixture.Catalogue.Hash, restarted.Active.Hash);
        Assert.Null(restarted.Staged);
        Assert.Equal("v2", ConfigName(restarted));
    }

    [Fact]
    public async Task A_switch_that_cannot_be_saved_fails_its_download_and_a_retry_after_the_fault_switches()
    {
        await using var fixture = await ContentFixture.StartAsync();
        using var system = fixture.NewSystem();
        ContentFixture.UpdateAndDownload(system, "Default");
        // Kept as an object, so the check after the failure can show that the very same catalogue
        // is still active and was not reloaded.
        var first = system.Active;
        NewConfig(fixture, "changed");
        ContentTestKit.Pump(system.UpdateCatalogs([ContentSystem.CatalogueId]));
        Assert.NotNull(system.Staged);
        // A directory where the pointer's temporary file must go stands in for a read-only folder.
        var blocker = Directory.CreateDirectory(Path.Combine(fixture.Cache, "catalogs", "active.tmp"));

        // The bundles themselves can be downloaded; what fails is saving the choice of catalogue.
        // The download must report this, since otherwise the change would be lost at the next
        // start.
        var failed = ContentTestKit.Pump(system.DownloadDependencies(["Default"]));
        Assert.Equal(AsyncStatus.Failed, failed.Status);
        Assert.Contains("could not be made the content in use", failed.OperationException!.Message);
        Assert.Same(first, system.Active);
        Assert.Equal("base", ConfigName(system));

        // Delete without the recursive flag works here because the directory is empty. The
        // catalogue is still staged, so a second download is enough to finish the switch.
        blocker.Delete();
        Assert.Equal(AsyncStatus.Succeeded, ContentTestKit.Pump(system.DownloadDependencies(["Default"])).Status);
        Assert.Equal("changed", ConfigName(system));
    }
}
