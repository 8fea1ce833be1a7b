/*
 * Prepares real content for the tests: StartAsync writes source files to disk, builds them into
 * bundles and a catalogue, and can serve that build over loopback. NewSystem then creates content
 * systems that share one cache directory, so a second system behaves like a restart of the
 * application. Rebuild builds again into the same directory and replaces Catalogue, while Ship
 * takes a copy that later builds leave alone. A test that needs an old shipped version therefore
 * calls Ship before it changes the source and rebuilds.
 */
using Tolvi.Content.Format;
using Tolvi.ContentServer.Serve;
using Tolvi.Engine.Content;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.TestKit;

namespace Tolvi.Engine.Tests.Content;

/// <summary>A content source, its build served by the real content server on loopback, and an empty cache.</summary>
public sealed class ContentFixture : IAsyncDisposable
{
    /// <summary>
    /// Base is the one built-in group; the others are remote. The tests count on these labels:
    /// Default covers big, shared, ui and base, while art carries just Art and lua just Lua. A
    /// changed label or pattern alters the counts and downloads they expect.
    /// </summary>
    public const string Groups = """
        { "groups": [
          { "name": "lua", "labels": ["Lua"], "builtIn": false, "bundleMode": "together", "include": ["Assets/Scripts/Lua/**"] },
          { "name": "big", "labels": ["Default"], "builtIn": false, "bundleMode": "separately", "include": ["Assets/Big/**"] },
          { "name": "shared", "labels": ["Default", "Event"], "builtIn": false, "bundleMode": "together", "include": ["Assets/Shared/**"] },
          { "name": "ui", "labels": ["Default"], "builtIn": false, "bundleMode": "together", "include": ["Assets/UI/**"] },
          { "name": "art", "labels": ["Art"], "builtIn": false, "bundleMode": "together", "include": ["Assets/Art/**"] },
          { "name": "base", "labels": ["Default"], "builtIn": true, "bundleMode": "together", "include": ["Assets/Base/**"] }
        ] }
        """;

    /// <summary>
    /// The sprite refers to a picture in the art group, which has no Default label, so loading this
    /// template also exercises a dependency across bundles.
    /// </summary>
    public const string Badge = """
        { "name": "Badge", "root": { "id": 1, "name": "Badge", "transform": { "LocalPosition": [0, 0, 0] },
          "components": [ { "id": 2, "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "Assets/Art/icon.png" } } } ] } }
        """;

    public const string Level = """
        { "name": "Level", "objects": [ { "id": 1, "name": "Ground", "transform": { "LocalPosition": [0, 0, 0] } } ] }
        """;

    private ContentServerHost? _server;

    private ContentFixture(string source, string build, string cache)
    {
        Source = source;
        BuildDirectory = build;
        Cache = cache;
    }

    public string Source { get; }

    public string BuildDirectory { get; }

    public string Cache { get; }

    /// <summary>
    /// Valid once StartAsync has run with serve true; without a server the null _server makes this
    /// throw.
    /// </summary>
    public Uri ServerUrl => _server!.BaseUrl;

    public Catalogue Catalogue { get; private set; } = Catalogue.Empty;

    /// <summary>
    /// Builds a new dictionary on each call, so a test can add or replace entries without touching
    /// another test's files. Values are text or bytes, and the numbers 1 to 4 given to Noise differ
    /// from file to file.
    /// </summary>
    public static Dictionary<string, object> Files() => new()
    {
        ["Assets/Scripts/Lua/main.lua"] = "print('hello')",
        ["Assets/Big/a.bin"] = ContentTestKit.Noise(300_000, 1),
        ["Assets/Big/b.bin"] = ContentTestKit.Noise(300_000, 2),
        ["Assets/Big/c.bin"] = ContentTestKit.Noise(300_000, 3),
        ["Assets/Shared/s.txt"] = "shared text",
        ["Assets/UI/Badge.template.json"] = Badge,
        ["Assets/UI/Level.scene.json"] = Level,
        ["Assets/Art/icon.png"] = ContentTestKit.Png(8, 4),
        ["Assets/Base/config.asset"] = """{ "Name": "base", "Count": 3, "Icon": { "asset": "Assets/Art/icon.png" } }""",
        ["Assets/Base/click.wav"] = ContentTestKit.Noise(64, 4),
    };

    public static async Task<ContentFixture> StartAsync(Dictionary<string, object>? files = null, string groups = Groups, bool serve = true)
    {
        // The component and the data type are registered before the build and before a system
        // loads Badge or config.asset, which name or need them.
        ComponentRegistry.Register<SpriteRenderer>();
        ContentSystem.RegisterDataType<TestData>();
        var fixture = new ContentFixture(ContentTestKit.Source(groups, files ?? Files()), ContentTestKit.NewDirectory("build"), ContentTestKit.NewDirectory("cache"));
        fixture.Rebuild();
        // The server starts after the first build because it is given the build directory.
        if (serve)
            fixture._server = await ContentServerHost.StartAsync(fixture.BuildDirectory);
        return fixture;
    }

    public void Rebuild() => Catalogue = ContentTestKit.Build(Source, BuildDirectory);

    /// <summary>
    /// An explicit server wins over the fixture's own. With neither, the system gets a null
    /// address, which suits tests that use shipped content alone.
    /// </summary>
    public ContentSystem NewSystem(Uri? server = null, string? builtIn = null, int concurrency = 4, IReadOnlyList<string>? startKeys = null) =>
        ContentTestKit.NewSystem(Cache, server ?? _server?.BaseUrl, builtIn, concurrency, startKeys: startKeys);

    /// <summary>A copy of the current build, as an application would ship it; <paramref name="remoteBundles"/> false leaves out the bundles of remote groups.</summary>
    public string Ship(bool remoteBundles = true)
    {
        var shipped = ContentTestKit.NewDirectory("app");
        ContentTestKit.CopyDirectory(BuildDirectory, shipped);
        // With remoteBundles true the filter matches nothing and the copy stays whole. With false
        // the catalogue still lists the remote bundles, but their files are gone.
        foreach (var bundle in Catalogue.Bundles.Where(b => !remoteBundles && !b.BuiltIn))
            File.Delete(Path.Combine(shipped, "bundles", bundle.Name));
        return shipped;
    }

    /// <summary>The catalogue of the server becomes the system's, and everything it holds is downloaded.</summary>
    public static void UpdateAndDownload(ContentSystem system, params string[] labels)
    {
        // The order matters: the catalogue is fetched first, so the download by label works from
        // the server's list. An empty check result means there is nothing to update, and the
        // download still runs.
        var check = ContentTestKit.Pump(system.CheckForCatalogUpdates());
        Assert.Equal(Async.AsyncStatus.Succeeded, check.Status);
        if (check.Result!.Count > 0)
            Assert.Equal(Async.AsyncStatus.Succeeded, ContentTestKit.Pump(system.UpdateCatalogs(check.Result)).Status);
        var download = ContentTestKit.Pump(system.DownloadDependencies(labels));
        Assert.Equal(Async.AsyncStatus.Succeeded, download.Status);
    }

    /// <summary>
    /// Takes the first asset whose key begins with the prefix and looks up its bundle; a prefix
    /// that matches no key throws.
    /// </summary>
    public string BundlePath(string keyPrefix) =>
        Path.Combine(BuildDirectory, "bundles", Catalogue.Find(Catalogue.Assets.First(a => a.Key.StartsWith(keyPrefix, StringComparison.Ordinal)).Key)!.Bundle);

    public async ValueTask DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
    }
}

/// <summary>A data asset type for the tests.</summary>
public sealed class TestData
{
    public string Name { get; set; } = "";

    public int Count { get; set; }

    /// <summary>
    /// Holds the key of the icon, so config.asset can be read while the picture's bundle is absent.
    /// </summary>
    public AssetReference? Icon { get; set; }
}
