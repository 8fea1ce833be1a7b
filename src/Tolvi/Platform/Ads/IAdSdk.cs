namespace Tolvi.Platform.Ads;

/// <summary>What the ad manager needs of an ad mediation SDK. Its events may come on any thread.</summary>
public interface IAdSdk
{
    event Action? RewardedVideoAdOpened;
    event Action? RewardedVideoAdClosed;
    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action? RewardedVideoAdStarted;
    event Action? RewardedVideoAdEnded;
    event Action<AdPlacement>? RewardedVideoAdRewarded;
    event Action<AdError>? RewardedVideoAdShowFailed;
    event Action<AdPlacement>? RewardedVideoAdClicked;

    /// <summary>The diagnostic check of the integration; it logs its findings.</summary>
    void ValidateIntegration();

    string PluginVersion { get; }

    void Init(string appKey);

    void ShowRewardedVideo();

    void OnApplicationPause(bool paused);
}
