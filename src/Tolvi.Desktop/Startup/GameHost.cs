using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Tolvi.Content.Format.Settings;
using Tolvi.Desktop.Content;
using Tolvi.Desktop.Diagnostics;
using Tolvi.Desktop.GameServer;
using Tolvi.Desktop.Options;
using Tolvi.Engine.Async;
using Tolvi.Engine.Backends;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Scenes;
using Tolvi.MapEditor;
using Tolvi.ScriptHost;
using Tolvi.ScriptHost.Bindings;
using Tolvi.Startup;
using Tolvi.Text;

namespace Tolvi.Desktop.Startup;

/// <summary>
/// One run of the game, whole: a fresh engine runtime with the run's writable directory, preferences
/// and log file, the build configuration applied once, every component registered, the content system
/// with its server, the backend, and the first scene loaded through the content system. The desktop's
/// main loop and the start-up tests build the same host; only the clock differs. Disposing it runs the
/// quit sequence and tears all of it down.
/// </summary>
internal sealed class GameHost : IDisposable
{
    /// <summary>The scene every run begins with, unless the command line names another.</summary>
    public const string FirstSceneKey = "Assets/Scenes/First.scene.json";

    /// <summary>The scene of the map editor (--map-editor).</summary>
    public const string MapEditorSceneKey = "Assets/Scenes/MapEditor.scene.json";

    private readonly DesktopOptions _options;
    private ContentService? _content;
    private LiveReload? _reload;
    private GameServerService? _gameServer;
    private FileStream? _writableLock;
    private string? _standInDirectory;

    private HostRun? _run;

    private GameHost(DesktopOptions options, IGameBackend backend)
    {
        _options = options;
        Backend = backend;
    }

    public EngineRuntime Runtime => _run!.Runtime;

    /// <summary>The script error overlay of a development run; null in other runs.</summary>
    public ScriptErrorOverlay? ErrorOverlay { get; private set; }

    /// <summary>The developer diagnostics of a test-mode run; null in other runs.</summary>
    public DeveloperDiagnostics? Diagnostics { get; private set; }

    public IGameBackend Backend { get; }

    /// <summary>The load of the first scene (the start-up's, or the one the command line named).</summary>
    public AsyncOperation<Scene> FirstScene { get; private set; } = null!;

    /// <summary>The game server this run started in its own process, if it did.</summary>
    public Tolvi.GameServer.GameServerHost? LocalGameServer => _gameServer?.Local;

    /// <summary>How long the backend took to open (its window, audio and fonts), from when the servers began to start.</summary>
    public TimeSpan WindowTime { get; private set; }

    /// <summary>How long until both servers were up, from the same point; they start beside the window.</summary>
    public TimeSpan ServersTime { get; private set; }

    /// <summary>The content server of this run.</summary>
    public Uri ServerUrl => _content!.ServerUrl;

    /// <summary>Starts a run on the calling thread, which becomes its game thread; the host owns <paramref name="backend"/> from here.</summary>
    /// <param name="contentSource">The content source folder (its update-service file answers the in-process version checks).</param>
    /// <param name="error">Where a second copy on the same writable directory says so.</param>
    public static GameHost Start(DesktopOptions options, BuildSettings settings, IGameBackend backend, string contentSource, TextWriter? error = null)
    {
        var host = new GameHost(options, backend);
        try
        {
            host.Begin(settings, contentSource, error);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    private void Begin(BuildSettings settings, string contentSource, TextWriter? error)
    {
        _run = HostRun.Start(new HostRunSetup
        {
            WritableDirectory = _options.WritableDirectory,
            Settings = settings,
            TestMode = _options.TestMode,
            LogEnabled = _options.LogEnabled,
            LogFile = _options.LogFile,
            ClaimWritableDirectory = directory => ClaimWritableDirectory(directory, error),
        });
        var development = ProjectConfig.IS_TEST_MODE || ProjectConfig.IS_LOG_ENABLED;
        if (_options.WatchSource is { } watched)
        {
            if (!development)
                throw new OptionsException("--watch is for development runs: add --test-mode or --log-enabled");
            _reload = LiveReload.Prepare(watched, Application.WritableDirectory);
        }
        if (_options.MapEditor)
            StartMapEditor(contentSource, _options.MapName);
        var sceneKey = _options.MapEditor ? MapEditorSceneKey : _options.SceneKey ?? FirstSceneKey;
        // The servers start on worker threads while the window opens: none of them needs the game
        // thread, and the window is the longest part of the start-up before the first frame.
        var clock = Stopwatch.StartNew();
        TimeSpan contentUp = default, gameServerUp = default;
        var content = Task.Run(() =>
        {
            var started = ContentService.Start(settings, _options.ContentServer, contentSource, [sceneKey], Application.WritableDirectory, _reload is null ? null : (_reload.Output, _reload.PublicKey));
            contentUp = clock.Elapsed;
            return started;
        });
        var gameServer = Task.Run(() =>
        {
            var started = GameServerService.Start(settings, contentSource);
            gameServerUp = clock.Elapsed;
            return started;
        });
        _ = Task.Run(PrepareScriptBindings);
        LocalizationModel.RunLanguage = _options.Language;
        try
        {
            Backend.Open();
            WindowTime = clock.Elapsed;
        }
        finally
        {
            JoinServers(content, gameServer);
            ServersTime = contentUp > gameServerUp ? contentUp : gameServerUp;
        }
        BuildConfiguration.ApplyEndpoints(settings, _content!.ServerUrl);
        var startUp = _options.SceneKey is null && !_options.MapEditor;
        if (startUp && !InitializeManager.AnotherCopyRunning)
            InitializeManager.SendVersionCheckEarly();
        if (development)
            ErrorOverlay = ScriptErrorOverlay.Install();
        if (ProjectConfig.IS_TEST_MODE)
            Diagnostics = DeveloperDiagnostics.Install(Backend);
        FirstScene = startUp ? _content.System.LoadScene(sceneKey, LoadSceneMode.Single) : OpenScene(_content.System, sceneKey, _options.MapEditor ? [sceneKey, "Default"] : [sceneKey]);
        _reload?.Watch(Runtime, () => Reload(sceneKey), reason => ErrorOverlay!.Show(reason));
    }

    private static void PrepareScriptBindings()
    {
        try
        {
            HostBindings.Prepare();
        }
        catch (TypeInitializationException)
        {
            // The scripts' start meets the same error on the game thread and reports it there.
        }
    }

    /// <summary>Takes both servers, so that the host disposes whichever started; then throws the first failure.</summary>
    private void JoinServers(Task<ContentService> content, Task<GameServerService> gameServer)
    {
        try
        {
            Task.WaitAll(content, gameServer);
        }
        catch (AggregateException)
        {
            // Rethrown below, unwrapped, once both are taken.
        }
        if (content.IsCompletedSuccessfully)
            _content = content.Result;
        if (gameServer.IsCompletedSuccessfully)
            _gameServer = gameServer.Result;
        if ((content.Exception ?? gameServer.Exception)?.InnerException is { } failure)
            ExceptionDispatchInfo.Throw(failure);
    }

    /// <summary>
    /// After a live-reload build: the scripts shut down and start anew from the initial scene (the
    /// start-up, without its version check, fetches the new catalogue and what changed); the stores
    /// and the database stay.
    /// </summary>
    private void Reload(string sceneKey)
    {
        ErrorOverlay?.Clear();
        if (ApplicationManager.Instance is { IsAlive: true, InitScene: not null } application)
        {
            InitializeManager.ReloadRequested = true;
            application.Restart();
        }
        else
            _content!.System.LoadScene(sceneKey, LoadSceneMode.Single);
    }

    /// <summary>
    /// A scene named on the command line: what it needs is downloaded first (the start-up would do
    /// that for its own scenes). The map editor takes all the default content, as its palette may
    /// show any picture of it.
    /// </summary>
    private static AsyncOperation<Scene> OpenScene(ContentSystem content, string key, IEnumerable<string> downloads)
    {
        Log.Info($"[Desktop] Opening the scene '{key}' instead of the start-up");
        var opened = new AsyncOperation<Scene>();
        var download = content.DownloadDependencies(downloads);
        download.Completed += _ =>
        {
            if (download.Status == AsyncStatus.Failed)
            {
                opened.Fail(download.OperationException!);
                return;
            }
            content.LoadScene(key, LoadSceneMode.Single).OnCompleted(load =>
            {
                if (load.Status == AsyncStatus.Failed)
                    opened.Fail(load.OperationException!);
                else
                {
                    Log.Info($"[Desktop] Opened the scene '{key}'");
                    opened.Succeed(load.Result!);
                }
            });
        };
        return opened;
    }

    /// <summary>
    /// The editor edits the content source itself: its maps folder and its script folder, which the
    /// script runtime searches and nothing else of the file system.
    /// </summary>
    private static void StartMapEditor(string contentSource, string? mapName)
    {
        MapFiles.Folder = Path.GetFullPath(Path.Combine(contentSource, "Assets", "Maps"));
        MapFiles.StartMap = mapName;
        ScriptLimits.ConfiguredMapEditorFolder = Path.GetFullPath(Path.Combine(contentSource, "MapEditor", "Scripts"));
        Log.Info($"[Desktop] Map editor on '{MapFiles.Folder}'" + (mapName is null ? "" : $", opening '{mapName}'"));
    }

    /// <summary>
    /// A second copy on the same writable directory would fight the first over its files. It runs
    /// on a throw-away directory instead, says so, and its start-up shows the "already running"
    /// window, whose exit button ends it cleanly.
    /// </summary>
    private string ClaimWritableDirectory(string directory, TextWriter? error)
    {
        _writableLock = WritableDirectoryLock.TryAcquire(directory);
        InitializeManager.AnotherCopyRunning = _writableLock is null;
        if (_writableLock is not null)
            return directory;
        var message = $"another copy of the game is already running with the writable directory '{directory}'; one game runs per writable directory";
        error?.WriteLine("Tolvi.Desktop: " + message);
        Log.Warning("[Desktop] " + message);
        _standInDirectory = Directory.CreateTempSubdirectory("tolvi-second-copy-").FullName;
        return _standInDirectory;
    }

    public void Dispose()
    {
        try
        {
            _run?.Runtime.RunQuit();
        }
        finally
        {
            _reload?.Dispose();
            Backend.Dispose();
            _content?.Dispose();
            _gameServer?.Dispose();
            _run?.Dispose();
            _writableLock?.Dispose();
            InitializeManager.DropEarlyVersionCheck();
            if (_standInDirectory is not null)
            {
                Directory.Delete(_standInDirectory, recursive: true);
                var serverData = GameServerService.DataFolder(_standInDirectory);
                if (Directory.Exists(serverData))
                    Directory.Delete(serverData, recursive: true);
            }
        }
    }
}
