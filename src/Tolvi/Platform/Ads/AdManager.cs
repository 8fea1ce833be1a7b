using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Scenes;

namespace Tolvi.Platform.Ads;

/// <summary>
/// Rewarded video through the ad SDK: availability, showing, and whether a closed video earned its
/// reward. The SDK's callbacks may come on its own thread; they only set fields and raise the events.
/// </summary>
public sealed class AdManager : Behaviour
{
    private IAdSdk _sdk = null!;
    private volatile bool _bAdReady;
    private volatile bool _adReward;
    private volatile string _message = "";

    /// <summary>The application key of the ad SDK (build setting "Ads.AppKey").</summary>
    public static string AppKey { get => Run.AppKey; set => Run.AppKey = value; }

    /// <summary>The SDK the next <see cref="Instance"/> is made with; setting it drops the current manager.</summary>
    internal static IAdSdk Sdk
    {
        get => Run.NextSdk ??= new DesktopAdSdk(DesktopAdOptions.Default);
        set
        {
            Run.NextSdk = value;
            Run.Instance = null;
        }
    }

    public event EventHandler<AdReadyEventArgs> OnAdReady = delegate { };

    public event EventHandler<AdCloseEventArgs> OnAdClose = delegate { };

    /// <summary>The manager on its own scene object, which survives scene loads; created and started on first access.</summary>
    public static AdManager Instance
    {
        get
        {
            // Kept per run: a new run (a test) starts its own services.
            if (Run.Instance is { IsAlive: true })
                return Run.Instance;
            var go = new SceneObject("AdManagerGo");
            SceneManager.DontDestroyOnLoad(go);
            var manager = go.AddComponent<AdManager>();
            manager._sdk = Sdk;
            Run.Instance = manager;
            manager.Init();
            return manager;
        }
    }

    public bool bAdReady => _bAdReady;

    public bool adReward => _adReward;

    public string message => _message;

    public void Init()
    {
        _sdk.ValidateIntegration();
        Log.Info($"[AdManager] SDK plugin version {_sdk.PluginVersion}");
        _sdk.RewardedVideoAvailabilityChanged += AvailabilityChanged;
        _sdk.RewardedVideoAdOpened += () => Log.Info("[AdManager] rewarded video opened");
        _sdk.RewardedVideoAdStarted += () => Log.Info("[AdManager] rewarded video started");
        _sdk.RewardedVideoAdEnded += () =>
        {
            Log.Info("[AdManager] rewarded video ended");
            _adReward = true;
        };
        _sdk.RewardedVideoAdRewarded += placement =>
        {
            Log.Info($"[AdManager] rewarded video rewarded: {placement.RewardAmount} {placement.RewardName}");
            _adReward = true;
        };
        _sdk.RewardedVideoAdShowFailed += error =>
        {
            Log.Info($"[AdManager] rewarded video show failed: code {error.Code}, {error.Description}");
            _adReward = false;
            _message = error.Description;
        };
        _sdk.RewardedVideoAdClicked += placement => Log.Info($"[AdManager] rewarded video clicked: {placement.RewardName}");
        _sdk.RewardedVideoAdClosed += () =>
        {
            Log.Info($"[AdManager] rewarded video closed: reward {_adReward}");
            OnAdClose(this, new AdCloseEventArgs { Reward = _adReward, Message = _message });
        };
        // After subscribing: an SDK may report its first video inside Init or from its own thread right after,
        // and a report nobody heard would leave the manager without a video until the next showing, which never comes.
        _sdk.Init(AppKey);
    }

    public bool IsRVReady() => _bAdReady;

    /// <summary>Starts a rewarded video when one is ready; false, showing nothing, otherwise.</summary>
    public bool ShowRV()
    {
        _adReward = false;
        _message = "";
        if (!_bAdReady)
            return false;
        Log.Info("[AdManager] showing a rewarded video");
        _sdk.ShowRewardedVideo();
        return true;
    }

    private void AvailabilityChanged(bool available)
    {
        Log.Info($"[AdManager] rewarded video availability: {available}");
        _bAdReady = available;
        OnAdReady(this, new AdReadyEventArgs { Ready = available });
    }

    protected override void OnApplicationPause(bool paused)
    {
        Log.Info($"[AdManager] application paused: {paused}");
        _sdk.OnApplicationPause(paused);
    }

    // A desktop window that loses its focus is what a phone calls paused.
    protected override void OnApplicationFocus(bool focused) => OnApplicationPause(!focused);

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public AdManager? Instance;
        public IAdSdk? NextSdk;
        public string AppKey = "";
    }
}
