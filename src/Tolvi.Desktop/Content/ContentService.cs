using Tolvi.Content;
using Tolvi.ContentTools.Serve;
using Tolvi.Engine.Content;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Settings;

namespace Tolvi.Desktop.Content;

/// <summary>
/// The content system of one desktop run, with its content server: the one given on the command
/// line or in the build settings, else one started in this process on a free loopback port over the
/// built-in content build (made by this project's build), so that one command runs the whole game.
/// </summary>
internal sealed class ContentService : IDisposable
{
    public const string UpdateServiceFile = "update-service.json";

    private readonly ContentServerHost? _localServer;

    private ContentService(ContentSystem system, ContentServerHost? localServer)
    {
        System = system;
        _localServer = localServer;
    }

    public ContentSystem System { get; }

    /// <summary>
    /// Starts and installs the content system; null, with a warning, when there is neither a content
    /// server nor a built-in content build to serve (runs from a test's output folder).
    /// </summary>
    /// <param name="contentSource">The content source folder, whose update-service file answers version checks.</param>
    public static ContentService? Start(BuildSettings settings, Uri? contentServer, string contentSource)
    {
        var server = contentServer ?? ContentSetup.ConfiguredServer(settings);
        ContentServerHost? local = null;
        if (server is null)
        {
            var builtIn = ContentSetup.BuiltInDirectory(settings);
            if (!File.Exists(Path.Combine(builtIn, ContentSystem.CatalogueFile)))
            {
                Log.Warning($"[Desktop] No content build at '{builtIn}' and no content server: the content system is not started");
                return null;
            }
            var updates = Path.Combine(contentSource, UpdateServiceFile);
            local = ContentServerHost.StartAsync(builtIn, 0, File.Exists(updates) ? UpdateServiceSettings.Load(updates) : null).GetAwaiter().GetResult();
            server = local.BaseUrl;
            Log.Info($"[Desktop] Serving the built-in content at {server}");
        }
        try
        {
            return new ContentService(ContentSetup.Start(settings, server), local);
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
