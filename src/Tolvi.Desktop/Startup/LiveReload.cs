using System.Diagnostics;
using System.Security.Cryptography;
using Tolvi.Content.Format;
using Tolvi.ContentBuild;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Desktop.Startup;

/// <summary>
/// Live reload of a development run: the content source is built into a build of this run (under
/// the writable directory, signed with a development key kept there), which the run serves and reads as
/// its built-in content; every change is built again and then reported on the game thread, where
/// the host restarts the scripts. A build that fails is reported instead, and the next change tried.
/// </summary>
internal sealed class LiveReload : IDisposable
{
    public const string BuildFolder = "watch-build";

    /// <summary>The run's signing key, kept beside its build so that a later run trusts what an earlier one cached.</summary>
    public const string KeyFile = "watch-build-key.pem";

    private readonly string _source;
    private readonly RSA _key;
    private SourceWatcher? _watcher;

    private LiveReload(string source, string output, RSA key)
    {
        _source = source;
        Output = output;
        _key = key;
    }

    /// <summary>The run's content build.</summary>
    public string Output { get; }

    /// <summary>The key the run's content build is signed with.</summary>
    public string PublicKey => CatalogueSignature.PublicKeyOf(_key);

    /// <summary>Builds <paramref name="source"/> once into the run's build folder under <paramref name="writableDirectory"/>.</summary>
    /// <exception cref="ContentException">The source does not build.</exception>
    public static LiveReload Prepare(string source, string writableDirectory)
    {
        var reload = new LiveReload(Path.GetFullPath(source), Path.Combine(writableDirectory, BuildFolder), SigningKeys.LoadOrCreateDevelopmentKey(Path.Combine(writableDirectory, KeyFile)));
        try
        {
            reload.Build();
            return reload;
        }
        catch
        {
            reload.Dispose();
            throw;
        }
    }

    /// <summary>Watches the source: after each change that builds, <paramref name="reload"/> runs on the game thread; after one that does not, <paramref name="failed"/> with the reason.</summary>
    public void Watch(EngineRuntime runtime, Action reload, Action<string> failed)
    {
        _watcher = new SourceWatcher(_source, () =>
        {
            var watch = Stopwatch.StartNew();
            try
            {
                var catalogue = Build();
                Log.Info($"[LiveReload] Rebuilt the content (build {catalogue.Build}) in {watch.ElapsedMilliseconds} ms; reloading the scripts");
                runtime.Post(reload);
            }
            catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Error("[LiveReload] The content does not build, waiting for the next change: " + e.Message);
                runtime.Post(() => failed("The content does not build:\n" + e.Message));
            }
        });
        Log.Info($"[LiveReload] Watching '{_source}'");
    }

    private Catalogue Build() => new ContentBuilder(_key) { SourceCheck = ContentTestHostProcess.BuildCheck }.Build(_source, Output);

    public void Dispose()
    {
        _watcher?.Dispose();
        _key.Dispose();
    }
}
