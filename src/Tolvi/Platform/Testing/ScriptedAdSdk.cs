using Tolvi.Platform.Ads;

namespace Tolvi.Platform.Testing;

/// <summary>
/// The ad SDK of script tests: no overlay and no waiting. A video is available while <see cref="Fill"/>
/// holds, and showing one ends at once as <see cref="Outcome"/> says.
/// </summary>
public sealed class ScriptedAdSdk : IAdSdk
{
    private bool _fill = true;

    public event Action? RewardedVideoAdOpened;
    public event Action? RewardedVideoAdClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoAdStarted;
    public event Action? RewardedVideoAdEnded;
    public event Action<AdPlacement>? RewardedVideoAdRewarded;
    public event Action<AdError>? RewardedVideoAdShowFailed;
    public event Action<AdPlacement>? RewardedVideoAdClicked;

    /// <summary>Whether a video is there to show; a change is reported as the availability.</summary>
    public bool Fill
    {
        get => _fill;
        set
        {
            _fill = value;
            RewardedVideoAvailabilityChanged?.Invoke(value);
        }
    }

    /// <summary>How the next videos end: "rewarded" (watched to the end), "skipped" (closed early) or "failed" (could not be shown).</summary>
    public string Outcome { get; set; } = ScriptedOutcomes.Rewarded;

    public AdPlacement Reward { get; set; } = new("coins", 10);

    /// <summary>Videos the game asked to show.</summary>
    public int Shown { get; private set; }

    public string PluginVersion => "script-tests";

    public void ValidateIntegration()
    {
    }

    public void Init(string appKey) => RewardedVideoAvailabilityChanged?.Invoke(_fill);

    public void ShowRewardedVideo()
    {
        Shown++;
        if (!_fill || Outcome == ScriptedOutcomes.Failed)
        {
            RewardedVideoAdShowFailed?.Invoke(_fill ? new AdError(520, "the video could not be shown (scripted)") : new AdError(509, "No ads to show"));
            RewardedVideoAdClosed?.Invoke();
            return;
        }
        RewardedVideoAdOpened?.Invoke();
        RewardedVideoAdStarted?.Invoke();
        if (Outcome == ScriptedOutcomes.Rewarded)
        {
            RewardedVideoAdEnded?.Invoke();
            RewardedVideoAdRewarded?.Invoke(Reward);
        }
        RewardedVideoAdClosed?.Invoke();
        RewardedVideoAvailabilityChanged?.Invoke(_fill);
    }

    public void OnApplicationPause(bool paused)
    {
    }

    internal void Click() => RewardedVideoAdClicked?.Invoke(Reward);
}
