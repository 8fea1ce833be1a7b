using Tolvi.Engine.Diagnostics;

namespace Tolvi.Platform.Ads;

/// <summary>
/// The desktop's ad SDK: a video becomes available a moment after start (from a worker thread, as a
/// real SDK reports), and showing it draws <see cref="AdOverlay"/> over the game. After each showing
/// the next video loads. The options inject no fill and show failures.
/// </summary>
public sealed class DesktopAdSdk(DesktopAdOptions options) : IAdSdk
{
    private volatile bool _available;
    private AdOverlay? _overlay;
    private bool _paused;

    public event Action? RewardedVideoAdOpened;
    public event Action? RewardedVideoAdClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoAdStarted;
    public event Action? RewardedVideoAdEnded;
    public event Action<AdPlacement>? RewardedVideoAdRewarded;
    public event Action<AdError>? RewardedVideoAdShowFailed;
    public event Action<AdPlacement>? RewardedVideoAdClicked;

    public DesktopAdOptions Options => options;

    public string PluginVersion => "desktop-1.0";

    /// <summary>The overlay of the video being shown; null between showings.</summary>
    public AdOverlay? Overlay => _overlay is { IsAlive: true } overlay ? overlay : null;

    public void ValidateIntegration() =>
        Log.Info($"[DesktopAdSdk] integration: desktop stand-in, fill {options.Fill}, video {options.VideoSeconds} s, show failure code {options.ShowFailureCode}");

    public void Init(string appKey)
    {
        Log.Info($"[DesktopAdSdk] Init with an application key of {appKey.Length} characters");
        Load();
    }

    public void ShowRewardedVideo()
    {
        if (!_available || Overlay is not null)
        {
            RewardedVideoAdShowFailed?.Invoke(new AdError(509, "No ads to show"));
            RewardedVideoAdClosed?.Invoke();
            return;
        }
        _available = false;
        RewardedVideoAvailabilityChanged?.Invoke(false);
        if (options.ShowFailureCode != 0)
        {
            RewardedVideoAdShowFailed?.Invoke(new AdError(options.ShowFailureCode, options.ShowFailureDescription));
            RewardedVideoAdClosed?.Invoke();
            Load();
            return;
        }
        _overlay = AdOverlay.Open(this, options.VideoSeconds);
        // A video started while the window is in the background waits for it to come back.
        if (_paused)
            _overlay.SetPaused(true);
        RewardedVideoAdOpened?.Invoke();
        RewardedVideoAdStarted?.Invoke();
    }

    public void OnApplicationPause(bool paused)
    {
        _paused = paused;
        Overlay?.SetPaused(paused);
    }

    internal void Ended()
    {
        RewardedVideoAdEnded?.Invoke();
        RewardedVideoAdRewarded?.Invoke(new AdPlacement(options.RewardName, options.RewardAmount));
    }

    internal void Clicked() => RewardedVideoAdClicked?.Invoke(new AdPlacement(options.RewardName, options.RewardAmount));

    internal void Closed()
    {
        _overlay = null;
        RewardedVideoAdClosed?.Invoke();
        Load();
    }

    private void Load() => _ = Task.Run(async () =>
    {
        await Task.Delay(options.LoadMilliseconds);
        _available = options.Fill;
        Log.Info(options.Fill ? "[DesktopAdSdk] a rewarded video is loaded" : "[DesktopAdSdk] no fill: no rewarded video to load");
        RewardedVideoAvailabilityChanged?.Invoke(options.Fill);
    });
}
