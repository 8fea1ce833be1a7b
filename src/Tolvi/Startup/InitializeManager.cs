using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tolvi.Content;
using Tolvi.Content.Format;
using Tolvi.Engine.Async;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Networking;
using Tolvi.Engine.Scenes;
using Tolvi.Lua;
using Tolvi.Platform;
using Tolvi.ScriptHost;
using Tolvi.Text;

namespace Tolvi.Startup;

/// <summary>
/// Takes the game from a bare start to running scripts in three stages shown on the initialisation
/// view: the version check (8 s limit), the content update of the start-up content with a progress
/// bar, and the loading of the data configuration and every script file, which ends in
/// <see cref="LuaManager.Initialize"/>. A failure opens the network-error window, whose retry starts
/// again from the version check.
/// </summary>
public sealed class InitializeManager : Behaviour
{
    public const string CheckVersionUrlSetting = "Startup.CheckVersionUrl";
    public const string CheckVersionUrlTestModeSetting = "Startup.CheckVersionUrlTestMode";

    /// <summary>Seconds a version check may wait for its answer.</summary>
    public const float CheckVersionTimeout = 8f;

    /// <summary>The production version-check endpoint (HTTPS, path "/api/checkupdate").</summary>
    public static string CHECK_VERSION_URL { get => Run.CHECK_VERSION_URL; set => Run.CHECK_VERSION_URL = value; }

    /// <summary>The test version-check endpoint (plain HTTP, path "/checkupdate").</summary>
    public static string CHECK_VERSION_URL_TEST_MODE { get => Run.CHECK_VERSION_URL_TEST_MODE; set => Run.CHECK_VERSION_URL_TEST_MODE = value; }

    [Authored]
    private InitView? _initView = null;

    /// <summary>Set by the host when another copy of the game holds the writable directory: the flow stops at the "already running" window.</summary>
    public static bool AnotherCopyRunning { get => Run.AnotherCopyRunning; set => Run.AnotherCopyRunning = value; }

    /// <summary>
    /// Set by a live-reload run's host before it restarts the scripts: the next start-up goes
    /// straight to the content update, as the run's version check was answered when it began, and
    /// does not wait for the progress bar to fill.
    /// </summary>
    public static bool ReloadRequested { get => Run.ReloadRequested; set => Run.ReloadRequested = value; }

    /// <summary>How long the last version check waited for its answer (the start-up timing line shows it).</summary>
    public static TimeSpan VersionCheckTime { get => Run.VersionCheckTime; private set => Run.VersionCheckTime = value; }

    /// <summary>How long the scripts took to start, the last time they did: their environment made and every module run.</summary>
    public static TimeSpan ScriptStartTime { get => Run.ScriptStartTime; private set => Run.ScriptStartTime = value; }

    private bool _reloading;
    private float _checkVersionDt;
    private bool _isCheckingVersion;
    private bool _isCheckVersionTimeout;

    // Content updates of this run that failed; from the second on, a player whose content in use is complete may play with it.
    private int _failedUpdates;

    /// <summary>The view this flow drives.</summary>
    public InitView? View => _initView;

    protected override void Start()
    {
        if (!ReloadRequested)
        {
            Initialize();
            return;
        }
        ReloadRequested = false;
        _reloading = true;
        Log.Info("[InitializeManager] reloading the scripts after a content change, without the version check");
        StartRoutine(UpdateAddressable());
    }

    protected override void Update()
    {
        if (!_isCheckingVersion || _isCheckVersionTimeout)
            return;
        _checkVersionDt += Time.DeltaTime;
        if (_checkVersionDt >= CheckVersionTimeout)
        {
            _checkVersionDt = 0f;
            _isCheckingVersion = false;
            _isCheckVersionTimeout = true;
        }
    }

    /// <summary>Starts the version check as a routine of this manager.</summary>
    public void Initialize() => StartRoutine(CheckVersion());

    /// <summary>
    /// True when the answer lets this client run: <c>newVersion</c> is not 1, or <c>url</c> is empty.
    /// Otherwise the store address goes to <see cref="ApplicationManager.AppUrl"/> and the answer is false.
    /// </summary>
    /// <exception cref="JsonException">The answer is not a JSON object.</exception>
    public static bool IsLatestVersion(string text)
    {
        var info = NewVersionInfo.Parse(text);
        if (info.newVersion != 1 || string.IsNullOrEmpty(info.url))
            return true;
        if (ApplicationManager.Instance is { } manager)
            manager.AppUrl = info.url;
        return false;
    }

    /// <summary>Stage 1: asks the update service whether this client may run.</summary>
    public IEnumerator CheckVersion()
    {
        if (AnotherCopyRunning)
        {
            Log.Warning("[InitializeManager] another copy of the game uses this writable directory; the start-up stops here");
            _initView?.OpenAlreadyRunningWindow();
            yield break;
        }
        _initView?.UpdateState(InitViewState.CheckVersion);
        _checkVersionDt = 0f;
        _isCheckingVersion = true;
        _isCheckVersionTimeout = false;
        var asked = Stopwatch.StartNew();
        using var request = TakeEarlyCheck() ?? SendVersionCheck();
        // A frame drawn at least, so that the view shows this stage even when the answer came early.
        var shown = Time.FrameCount;
        while ((!request.IsDone || Time.FrameCount == shown) && !_isCheckVersionTimeout)
            yield return null;
        VersionCheckTime = asked.Elapsed;
        _checkVersionDt = 0f;
        _isCheckingVersion = false;
        if (_isCheckVersionTimeout || request.Error is not null || (request.IsError && !AnswersNoVersionCheck(request.StatusCode)))
        {
            Log.Warning(_isCheckVersionTimeout
                ? "[InitializeManager] version check timed out"
                : $"[InitializeManager] version check failed: {request.Error ?? "HTTP " + request.StatusCode.ToString(CultureInfo.InvariantCulture)}");
            _isCheckVersionTimeout = false;
            _initView?.OpenNetworkErrorWindow();
            yield break;
        }
        // An address that serves no version check cannot say that this client is outdated, so the start-up goes on.
        var latest = true;
        if (request.IsError)
        {
            Log.Warning($"[InitializeManager] the version check at {VersionCheckUrl} answered HTTP {request.StatusCode.ToString(CultureInfo.InvariantCulture)}: no version check is served there; the start-up goes on without it");
        }
        else
        {
            try
            {
                latest = IsLatestVersion(request.Text!);
            }
            catch (JsonException e)
            {
                Log.Warning($"[InitializeManager] the version check at {VersionCheckUrl} answered with no JSON object ({e.Message}); the start-up goes on without it");
            }
        }
        if (latest)
            StartRoutine(UpdateAddressable());
        else
            _initView?.OpenForceUpdateWindow();
    }

    /// <summary>
    /// Sends the version check ahead of the start-up, as soon as its endpoint is known, so that its
    /// answer is on its way while the window opens and the start-up scene loads; the next
    /// <see cref="CheckVersion"/> takes it (a retry sends a new one).
    /// </summary>
    public static void SendVersionCheckEarly()
    {
        DropEarlyVersionCheck();
        Run.EarlyCheck = (VersionCheckUrl, SendVersionCheck());
    }

    /// <summary>Drops a version check sent early and never taken (the run ended first).</summary>
    public static void DropEarlyVersionCheck()
    {
        Run.EarlyCheck?.Request.Dispose();
        Run.EarlyCheck = null;
    }

    /// <summary>The version check sent early, unless the endpoint has changed since.</summary>
    private static WebRequest? TakeEarlyCheck()
    {
        if (Run.EarlyCheck is not { } early)
            return null;
        Run.EarlyCheck = null;
        if (early.Url == VersionCheckUrl)
            return early.Request;
        early.Request.Dispose();
        return null;
    }

    private static string VersionCheckUrl => ProjectConfig.IS_TEST_MODE ? CHECK_VERSION_URL_TEST_MODE : CHECK_VERSION_URL;

    /// <summary>Largest version answer read; a static host may answer with anything.</summary>
    private const long MaxAnswerBytes = 64 * 1024;

    /// <summary>
    /// Statuses of an address that serves no version check (a static host refusing the POST, a
    /// missing file): not a network failure, and no answer that could make the client outdated.
    /// </summary>
    private static bool AnswersNoVersionCheck(int status) => status is 404 or 405 or 501;

    /// <summary>True for a version answer kept as a static JSON file, which is fetched with GET.</summary>
    private static bool IsStaticAnswer(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var address) && address.AbsolutePath.EndsWith(".json", StringComparison.OrdinalIgnoreCase);

    private static WebRequest SendVersionCheck()
    {
        if (IsStaticAnswer(VersionCheckUrl))
            return WebRequest.Get(VersionCheckUrl, MaxAnswerBytes);
        var version = ProjectConfig.CLIENT_VERSION;
        var body = Encoding.UTF8.GetBytes("{\"version\":\"" + version + "\",\"channel\":\"" + PlatformInterface.Instance.GetChannel().ToString(CultureInfo.InvariantCulture) + "\"}");
        return WebRequest.Post(VersionCheckUrl, body, [new(ProjectConfig.NET_CLIENT_HEADER_KEY, ProjectConfig.GenerateClientHeader(version))]);
    }

    /// <summary>Stage 2: updates the catalogue and downloads the start-up content, then starts stage 3.</summary>
    public IEnumerator UpdateAddressable()
    {
        _initView?.UpdateState(InitViewState.CheckUpdate);
        var failed = false;
        var total = 0.0;
        yield return AddressableManager.TryDownload(AddressableKeyType.InPack,
            success =>
            {
                if (success)
                    return;
                failed = true;
                _failedUpdates++;
                // One failing bundle or a full disk must not lock out a player who has all the content in use; after a retry they may play with it.
                var offerPlay = _failedUpdates >= 2 && AddressableManager.HasContentInUse(AddressableKeyType.InPack);
                _initView?.OpenErrorWindow(AddressableManager.LastDownloadFailure, offerPlay);
            },
            (fraction, totalBytes) =>
            {
                total = totalBytes;
                if (_initView is null)
                    return;
                _initView.State = InitViewState.Download;
                _initView.UpdateProgress(fraction, totalBytes);
            },
            checkCatalog: true);
        if (failed)
            yield break;
        // The content system's last progress report may fall short of 1 when the download ends; a
        // finished download fills the bar all the same.
        if (_initView is { State: InitViewState.Download })
            _initView.UpdateProgress(1f, total);
        while (!_reloading && _initView is not null && _initView.IsStillDownloading())
        {
            _initView.UpdateProgress(1f, total);
            yield return null;
        }
        _initView?.UpdateState(InitViewState.Initialize);
        // A content update that switched the content brings its own texts; the scripts must not start with the old ones.
        if (GameTextModel.Instance is { IsAlive: true, IsStale: true } texts)
        {
            var reloaded = false;
            texts.Reload(() => reloaded = true);
            while (!reloaded)
                yield return null;
        }
        LoadVitalAssets();
    }

    /// <summary>
    /// The player's choice after a content update failed again: stage 3 on the content in use. The
    /// update is left where it is (a staged catalogue stays staged), so the next start tries it again.
    /// </summary>
    public void PlayWithContentInUse()
    {
        Log.Warning("[InitializeManager] the content update failed; the player plays with the content in use, and the next start tries the update again");
        _initView?.UpdateState(InitViewState.Initialize);
        LoadVitalAssets();
    }

    /// <summary>Stage 3: loads the data configuration and every script file; the later of the two starts the scripts.</summary>
    public void LoadVitalAssets()
    {
        var state = new VitalAssets();
        DataResource.LoadDataConfig(success =>
        {
            if (!success)
            {
                Fail(state, "the data configuration failed to load");
                return;
            }
            state.luaConfigInitFinished = true;
            TryInitializeScripts(state);
        });
        var content = ContentSystem.Current ?? throw new InvalidOperationException("No content system is installed (ContentSetup.Start).");
        content.LoadResourceLocations(AddressableLabel.Lua).OnCompleted(found =>
        {
            if (found.Result is not { Count: > 0 } locations)
            {
                Fail(state, "the content has no script files (label \"Lua\")");
                return;
            }
            state.luaAssetsCount += locations.Count;
            foreach (var location in locations)
            {
                var key = location.PrimaryKey;
                content.LoadAsset<TextAsset>(location).OnCompleted(done =>
                {
                    if (done.Status != AsyncStatus.Succeeded)
                    {
                        Fail(state, $"script file '{key}' failed to load: {done.OperationException?.Message}", ContentException.KindOf(done.OperationException));
                        return;
                    }
                    state.luaAssetsCount--;
                    state.luaAssetsMap[key] = done.Result!.Bytes.ToArray();
                    done.Release();
                    if (state.luaAssetsCount > 0)
                        return;
                    state.luaAssetsInitFinished = true;
                    TryInitializeScripts(state);
                });
            }
        });
    }

    /// <summary>The description of the force-restart window when the scripts fail to start.</summary>
    public const string ScriptFailureKey = "force_restart_desc";

    private static void TryInitializeScripts(VitalAssets state)
    {
        if (!state.luaConfigInitFinished || !state.luaAssetsInitFinished || state.Ended)
            return;
        state.Ended = true;
        if (LuaManager.Instance is not { } manager || !manager.IsAlive)
        {
            Log.Error("[InitializeManager] no script runtime manager in the scene; the scripts cannot start");
            return;
        }
        var started = Stopwatch.StartNew();
        try
        {
            manager.Initialize(state.luaAssetsMap);
            ScriptStartTime = started.Elapsed;
        }
        catch (Exception e) when (e is LuaScriptException or InvalidOperationException)
        {
            // Downloading again would bring the same scripts, so the player is offered a restart, not a retry.
            Log.Error("[InitializeManager] the scripts could not start: " + e.Message);
            ExceptionMonitor.OpenForceRestartWindow(ScriptFailureKey);
        }
    }

    // A vital asset that does not load would leave the view waiting for ever; the network-error
    // window offers the retry instead, once per run.
    private void Fail(VitalAssets state, string reason, ContentFailureKind cause = ContentFailureKind.Network)
    {
        if (state.Ended)
            return;
        state.Ended = true;
        Log.Error("[InitializeManager] " + reason);
        if (IsAlive)
            _initView?.OpenErrorWindow(cause);
    }

    /// <summary>The answer of the version check.</summary>
    public sealed class NewVersionInfo
    {
        /// <summary>1 when a newer client must be installed.</summary>
        public int newVersion;

        /// <summary>Store address of the newer client.</summary>
        public string? url;

        /// <summary>Reads the fields by name; missing or mistyped fields keep 0 and null, others are ignored.</summary>
        /// <exception cref="JsonException">The text is not a JSON object.</exception>
        public static NewVersionInfo Parse(string text)
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new JsonException($"expected a JSON object, not {root.ValueKind}");
            var info = new NewVersionInfo();
            if (root.TryGetProperty("newVersion", out var newVersion) && newVersion.ValueKind == JsonValueKind.Number && newVersion.TryGetInt32(out var number))
                info.newVersion = number;
            if (root.TryGetProperty("url", out var url) && url.ValueKind == JsonValueKind.String)
                info.url = url.GetString();
            return info;
        }
    }

    private sealed class VitalAssets
    {
        public bool luaConfigInitFinished;
        public bool luaAssetsInitFinished;
        public readonly Dictionary<string, byte[]> luaAssetsMap = new(StringComparer.Ordinal);
        public int luaAssetsCount;

        /// <summary>The scripts were started, or the run failed.</summary>
        public bool Ended;
    }

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public (string Url, WebRequest Request)? EarlyCheck;
        public string CHECK_VERSION_URL = "";
        public string CHECK_VERSION_URL_TEST_MODE = "";
        public bool AnotherCopyRunning;
        public bool ReloadRequested;
        public TimeSpan VersionCheckTime;
        public TimeSpan ScriptStartTime;
    }
}
