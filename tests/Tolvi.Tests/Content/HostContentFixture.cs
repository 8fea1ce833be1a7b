/*
 * Gives a test a complete content chain: StartAsync builds a source folder, starts a server on the
 * result, then creates a content system pointed at that server and installs it for the process.
 * Build, server and system have to come in that order, since each needs the one before. Tests
 * dispose the fixture when they end, which takes the chain down from the other end.
 */
using Tolvi.ContentServer.Serve;
using Tolvi.Engine.Content;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.TestKit;

namespace Tolvi.Tests.Content;

/// <summary>Content built from a source folder, served on loopback by the real content server, with an installed content system.</summary>
public sealed class HostContentFixture : IAsyncDisposable
{
    private readonly ContentServerHost _server;

    private HostContentFixture(string source, string build, ContentServerHost server, ContentSystem system)
    {
        Source = source;
        BuildDirectory = build;
        _server = server;
        System = system;
    }

    public string Source { get; }

    public string BuildDirectory { get; }

    public ContentSystem System { get; }

    public Uri ServerUrl => _server.BaseUrl;

    /// <summary>The repository's sample content folder.</summary>
    public static string SampleContent
    {
        // Walks up from the test output folder until a parent contains content/groups.json, so it
        // works at whatever depth the output lies.
        get
        {
            for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
            {
                if (File.Exists(Path.Combine(directory.FullName, "content", "groups.json")))
                    return Path.Combine(directory.FullName, "content");
            }
            throw new DirectoryNotFoundException("the sample content folder was not found above the test output");
        }
    }

    /// <param name="source">A content source folder; made from <paramref name="groups"/> and <paramref name="files"/> when null.</param>
    public static async Task<HostContentFixture> StartAsync(string? source = null, string? groups = null, Dictionary<string, object>? files = null, bool builtIn = false)
    {
        _ = TestEnvironment.WritableDirectory;
        ComponentRegistry.Register<SpriteRenderer>();
        // When source is null, both groups and files must be given.
        source ??= ContentTestKit.Source(groups!, files!);
        var build = ContentTestKit.NewDirectory("build");
        ContentTestKit.Build(source, build);
        var server = await ContentServerHost.StartAsync(build);
        // Each fixture gets a new cache folder, so nothing downloaded by an earlier test can
        // satisfy a load. With builtIn, the build folder itself also serves as the built-in
        // content.
        var system = ContentTestKit.NewSystem(ContentTestKit.NewDirectory("cache"), server.BaseUrl, builtIn ? build : null);
        system.Install();
        return new HostContentFixture(source, build, server, system);
    }

    public async ValueTask DisposeAsync()
    {
        // The system goes first, so it is not left running against a stopped server.
        System.Dispose();
        await _server.DisposeAsync();
    }
}
