using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using Tolvi.Content.Format;
using Tolvi.Engine.Async;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Content;

/// <summary>
/// The addressable content system: content by asset key and label, described by a signed catalogue,
/// stored in bundles that are built in (shipped beside the application) or fetched from a content
/// server into a cache. Every operation returns at once and completes on the game thread; network,
/// disk, hashing and unpacking run on pool threads.
/// <para>
/// Ownership: the active catalogue, the staged catalogue and the table of loaded assets belong to the
/// game thread. Pool threads work on the catalogue snapshot they were handed and on the cache files;
/// the only state they share is the set of bundles verified in this process and the opened bundle
/// indexes, both concurrent dictionaries keyed by SHA-256.
/// </para>
/// <para>
/// Nothing is used unchecked: a catalogue must carry a valid signature under <see cref="ContentSystemOptions.PublicKey"/>,
/// and a bundle must match its SHA-256 before its first use in the process.
/// </para>
/// </summary>
public sealed partial class ContentSystem : IDisposable
{
    public const string CatalogueId = ContentFiles.CatalogueId;
    public const string CatalogueFile = ContentFiles.CatalogueFile;
    public const string SignatureFile = ContentFiles.SignatureFile;
    public const string HashFile = ContentFiles.HashFile;
    public const string BundlesFolder = ContentFiles.BundlesFolder;

    private const string ActivePointer = "active";
    private const string StagedPointer = "staged";

    private readonly ContentSystemOptions _options;
    private readonly ContentCache _cache;
    private readonly HttpClient _http;
    private readonly SemaphoreSlim _downloadSlots;
    private readonly string _publicKey;
    private readonly ConcurrentDictionary<string, bool> _verified = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, BundleFile> _opened = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Task> _fetches = new(StringComparer.Ordinal);

    // The catalogue shipped with the application, and its bundles by SHA-256: any catalogue's bundle with that hash is read from there.
    private readonly Catalogue? _builtIn;

    private readonly Dictionary<string, string> _builtInFiles = new(StringComparer.Ordinal);

    // Bundles of remote groups that the application's folder holds too; used once a catalogue update could not be had (UseShippedCopies).
    private readonly Dictionary<string, string> _shippedRemoteFiles = new(StringComparer.Ordinal);
    private volatile bool _useShippedCopies;

    /// <summary>
    /// Reads the catalogue in use: of the saved one a content server gave and the built-in one, the
    /// newer by build number; a saved one whose start content (<see cref="ContentSystemOptions.StartKeys"/>)
    /// is not present and intact is not used, but waits as the staged catalogue for a download to complete it.
    /// </summary>
    public ContentSystem(ContentSystemOptions options)
    {
        _options = options;
        _cache = new ContentCache(options.CacheDirectory);
        _publicKey = options.PublicKey;
        // A malformed key fails here, at start, rather than as a refused catalogue later.
        CatalogueSignature.ImportPublicKey(_publicKey).Dispose();
        _downloadSlots = new SemaphoreSlim(Math.Max(1, options.MaxConcurrentDownloads));
        _http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = Math.Max(1, options.MaxConcurrentDownloads),
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(10),
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        var builtIn = _builtIn = ReadBuiltIn();
        if (builtIn is not null && _options.BuiltInDirectory is { } directory)
        {
            foreach (var bundle in builtIn.Bundles)
            {
                var shipped = Path.Combine(directory, BundlesFolder, bundle.Name);
                if (bundle.BuiltIn)
                    _builtInFiles.TryAdd(bundle.Sha256, shipped);
                else if (File.Exists(shipped))
                    _shippedRemoteFiles.TryAdd(bundle.Sha256, shipped);
            }
        }
        var saved = ReadCached(ActivePointer);
        Active = ChooseAtStart(saved, builtIn, out var waiting);
        Staged = ReadCached(StagedPointer);
        if (waiting is not null && (Staged is null || Staged.Build < waiting.Build))
            Staged = waiting;
        if (Staged is not null && (Staged.Hash == Active.Hash || Staged.Build < Active.Build))
            Staged = null;
        Log.Info($"[ContentSystem] Content in use: catalogue {Active.Hash[..Math.Min(12, Active.Hash.Length)]} ({ReleaseNumbers.Describe(Active.Build)}, {(ReferenceEquals(Active, builtIn) ? "built in" : "saved")})");
    }

    /// <summary>The content system the host installed; the asset loader and data configuration use it.</summary>
    public static ContentSystem? Current
    {
        get => EngineRuntime.Current.Content;
        private set => EngineRuntime.Current.Content = value;
    }

    /// <summary>Raised on the game thread just before a staged catalogue takes over: a known-good moment to keep copies of what the game saved.</summary>
    public event Action? Switching;

    /// <summary>The catalogue that loads read from.</summary>
    public Catalogue Active { get; private set; }

    /// <summary>A newer catalogue that takes over once the content it needs is in the cache; null when none waits.</summary>
    public Catalogue? Staged { get; private set; }

    /// <summary>The catalogue that size queries and downloads work on: the staged one when there is one.</summary>
    public Catalogue Target => Staged ?? Active;

    public ContentSystemOptions Options => _options;

    /// <summary>
    /// Makes this the content system of the process: <see cref="Current"/>, the asset source of scene
    /// documents and the source of scene names the scene manager does not know.
    /// </summary>
    public void Install()
    {
        Current = this;
        Assets.Resolver = this;
        EngineRuntime.Current.Scenes.Resolver = ResolveScene;
    }

    /// <summary>Undoes <see cref="Install"/> when this is the installed system.</summary>
    public static void Uninstall()
    {
        if (Current is not { } current)
            return;
        if (ReferenceEquals(Assets.Resolver, current))
            Assets.Resolver = null;
        var scenes = EngineRuntime.Current.Scenes;
        if (scenes.Resolver is { } resolver && ReferenceEquals(resolver.Target, current))
            scenes.Resolver = null;
        Current = null;
    }

    public void Dispose()
    {
        if (ReferenceEquals(Current, this))
            Uninstall();
        _http.Dispose();
        _downloadSlots.Dispose();
    }

    /// <summary>True when the bundle is in the cache or shipped with the application, at its catalogued size.</summary>
    public bool IsLocal(CatalogueBundle bundle) => LocalPath(bundle) is not null;

    /// <summary>
    /// From now on, bundles of remote groups that the application ships beside its catalogue count as
    /// present: when the content server gave no catalogue, nothing the player's own build holds is
    /// asked of it (a server may keep only the bundles of its current build).
    /// </summary>
    public void UseShippedCopies()
    {
        if (_shippedRemoteFiles.Count > 0 && !_useShippedCopies)
            Log.Info($"[ContentSystem] No catalogue came from the content server; the {_shippedRemoteFiles.Count} bundles of remote groups that the application ships are used as they are");
        _useShippedCopies = true;
    }

    /// <summary>True when every bundle that <paramref name="keysOrLabels"/> need under the catalogue in use is present.</summary>
    public bool HasContentInUse(IEnumerable<string> keysOrLabels) => Active.BundlesFor(keysOrLabels).All(IsLocal);

    private string? LocalPath(CatalogueBundle bundle)
    {
        var cached = _cache.BundlePath(bundle.Sha256);
        if (HasSize(cached, bundle.Size))
            return cached;
        if (_builtInFiles.TryGetValue(bundle.Sha256, out var shipped) && HasSize(shipped, bundle.Size))
            return shipped;
        if (_useShippedCopies && _shippedRemoteFiles.TryGetValue(bundle.Sha256, out var copy) && HasSize(copy, bundle.Size))
            return copy;
        return null;
    }

    private static bool HasSize(string path, long size)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length == size;
    }

    /// <summary>The bundle's index, after its hash was checked once in this process. A cached bundle that fails is deleted.</summary>
    private BundleFile OpenBundle(CatalogueBundle bundle)
    {
        if (_opened.TryGetValue(bundle.Sha256, out var opened) && File.Exists(opened.Path))
            return opened;
        var path = LocalPath(bundle) ?? throw new ContentException($"bundle '{bundle.Name}' is not downloaded");
        if (!Verify(bundle, path))
            throw new ContentException($"bundle '{bundle.Name}' failed its hash check and was refused; a download fetches it again", kind: ContentFailureKind.Damaged);
        var file = BundleFile.Open(path);
        _opened[bundle.Sha256] = file;
        return file;
    }

    /// <summary>True when the bundle is present and matches its SHA-256 (checked once per process); a damaged cached copy is deleted.</summary>
    private bool IsIntact(CatalogueBundle bundle) => LocalPath(bundle) is { } path && Verify(bundle, path);

    private bool Verify(CatalogueBundle bundle, string path)
    {
        if (_verified.ContainsKey(bundle.Sha256))
            return true;
        string actual;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            actual = Convert.ToHexStringLower(SHA256.HashData(stream));
        if (actual != bundle.Sha256)
        {
            Log.Warning($"[ContentSystem] Bundle '{bundle.Name}' is damaged (its SHA-256 does not match)");
            if (path == _cache.BundlePath(bundle.Sha256))
                File.Delete(path);
            return false;
        }
        _verified[bundle.Sha256] = true;
        return true;
    }

    /// <summary>
    /// The catalogue to start with. The built-in one wins over an older saved one (an app update
    /// brought newer content); a saved one that lacks content the built-in one has, or whose start
    /// content is damaged, is handed back in <paramref name="waiting"/> instead of being used.
    /// </summary>
    private Catalogue ChooseAtStart(Catalogue? saved, Catalogue? builtIn, out Catalogue? waiting)
    {
        waiting = null;
        if (saved is null || (builtIn is not null && saved.Hash == builtIn.Hash))
            return builtIn ?? saved ?? Catalogue.Empty;
        if (builtIn is not null && saved.Build <= builtIn.Build)
        {
            Log.Info($"[ContentSystem] The built-in content (build {builtIn.Build}) is newer than the saved content (build {saved.Build}) and is used");
            return builtIn;
        }
        var broken = NeededToSwitch(builtIn ?? Catalogue.Empty, saved).FirstOrDefault(b => !IsLocal(b))
            ?? saved.BundlesFor(_options.StartKeys).FirstOrDefault(b => !IsIntact(b));
        if (broken is null)
            return saved;
        Log.Warning($"[ContentSystem] The saved content (build {saved.Build}) lacks an intact bundle '{broken.Name}' to start with; the built-in content is used until a download completes it");
        waiting = saved;
        return builtIn ?? Catalogue.Empty;
    }

    private Catalogue? ReadCached(string pointer)
    {
        var hash = _cache.ReadPointer(pointer);
        if (hash is null)
            return null;
        try
        {
            return ReadSigned(File.ReadAllBytes(_cache.CataloguePath(hash)), File.ReadAllText(_cache.SignaturePath(hash)), "cached catalogue");
        }
        catch (Exception e) when (e is IOException or ContentException or UnauthorizedAccessException)
        {
            Log.Warning($"[ContentSystem] The {pointer} cached catalogue is not usable and is set aside: {e.Message}");
            _cache.WritePointer(pointer, null);
            return null;
        }
    }

    private Catalogue? ReadBuiltIn()
    {
        if (_options.BuiltInDirectory is not { } directory || !File.Exists(Path.Combine(directory, CatalogueFile)))
            return null;
        try
        {
            return ReadSigned(File.ReadAllBytes(Path.Combine(directory, CatalogueFile)), File.ReadAllText(Path.Combine(directory, SignatureFile)), "built-in catalogue");
        }
        catch (Exception e) when (e is IOException or ContentException or UnauthorizedAccessException)
        {
            Log.Error($"[ContentSystem] The built-in content is not usable: {e.Message}");
            return null;
        }
    }

    /// <summary>Checks the signature, then reads the catalogue; neither step trusts the bytes before the signature holds.</summary>
    private Catalogue ReadSigned(byte[] json, string signature, string what)
    {
        if (!CatalogueSignature.Verify(json, signature, _publicKey))
            throw new ContentException($"the {what} does not carry a valid signature and was refused", kind: ContentFailureKind.Damaged);
        return Catalogue.Parse(json);
    }

    /// <summary>Completes <paramref name="operation"/> on the game thread of <paramref name="runtime"/> with the task's outcome.</summary>
    private static void CompleteWith<T>(EngineRuntime runtime, AsyncOperation<T> operation, Task<T> task) =>
        CompleteWith(runtime, operation, task, static value => value);

    /// <summary>
    /// Completes <paramref name="operation"/> on the game thread with <paramref name="onGameThread"/>
    /// applied to the task's result; any error there fails the operation.
    /// </summary>
    private static void CompleteWith<TIn, TOut>(EngineRuntime runtime, AsyncOperation<TOut> operation, Task<TIn> task, Func<TIn, TOut> onGameThread)
    {
        task.ContinueWith(t => runtime.Post(() =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                Fail(operation, t.Exception?.InnerException ?? new ContentException("the operation was cancelled"));
                return;
            }
            TOut result;
            try
            {
                result = onGameThread(t.Result);
            }
            catch (Exception e)
            {
                // Posted work that throws would leave its operation waiting for ever.
                Fail(operation, e);
                return;
            }
            operation.Succeed(result);
        }), TaskScheduler.Default);
    }

    private static void Fail(AsyncOperation operation, Exception e)
    {
        Log.Error($"[ContentSystem] {e.Message}");
        operation.Fail(e);
    }
}
