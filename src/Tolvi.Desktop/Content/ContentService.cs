using Tolvi.Content;
using Tolvi.Content.Format.Settings;
using Tolvi.ContentServer.Serve;
using Tolvi.Engine.Content;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Desktop.Content;

/// <summary>
/// The content system of one desktop run, with its content server: the one given on the command
/// line or in the build settings, else one started in this process on a free loopback port over the
/// built-in content build (made by this project's build), so that one command runs the whole game.
/// </summary>
internal sealed class ContentService : IDisposable
{
    public const string UpdateServiceFile = "update-service.json";

    /// <summary>The folder of the content source whose pictures the in-process server serves by URL.</summary>
    public const string PicturesFolder = "Pictures";

    private readonly ContentServerHost? _localServer;

    private ContentService(ContentSystem system, Uri serverUrl, ContentServerHost? localServer)
    {
        System = system;
        ServerUrl = serverUrl;
        _localServer = localServer;
    }

    public ContentSystem System { get; }

    /// <summary>The content server's base address (the in-process one when this run serves the built-in content).</summary>
    public Uri ServerUrl { get; }

    /// <summary>Starts and installs the content system and, unless a server is named, the in-process content server.</summary>
    /// <param name="contentSource">The content source folder, whose update-service file answers version checks.</param>
    /// <exception cref="ContentNotFoundException">There is neither a content server nor a built-in content build to serve.</exception>
    /// <param name="startKeys">What the run loads before any download (its first scene).</param>
    /// <param name="identityDirectory">Where the in-process server keeps the accounts of its identity endpoint.</param>
    /// <param name="ownBuild">A content build of this run (live reload) to serve and read as the built-in one, with the key it is signed with.</param>
    public static ContentService Start(BuildSettings settings, Uri? contentServer, string contentSource, IReadOnlyList<string>? startKeys = null, string? identityDirectory = null, (string Directory, string PublicKey)? ownBuild = null)
    {
        var server = ownBuild is null ? contentServer ?? ContentSetup.ConfiguredServer(settings) : null;
        ContentServerHost? local = null;
        if (server is null)
        {
            var builtIn = ownBuild?.Directory ?? ContentSetup.BuiltInDirectory(settings);
            if (!File.Exists(Path.Combine(builtIn, ContentSystem.CatalogueFile)))
                throw new ContentNotFoundException($"no content build at '{builtIn}' and no content server (--content-server URL)");
            var updates = Path.Combine(contentSource, UpdateServiceFile);
            var pictures = Path.Combine(contentSource, PicturesFolder);
            local = ContentServerHost.StartAsync(builtIn, 0, File.Exists(updates) ? UpdateServiceSettings.Load(updates) : null, identityDirectory: identityDirectory,
                pictureDirectory: Directory.Exists(pictures) ? pictures : null).GetAwaiter().GetResult();
            server = local.BaseUrl;
            Log.Info($"[Desktop] Serving the built-in content at {server}");
        }
        try
        {
            return new ContentService(ContentSetup.Start(settings, server, startKeys, ownBuild), server, local);
        }
        catch
        {
            local?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
    }

    public void Dispose()
    {
        System.Dispose();
        _localServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
