/*
 * Stands in for an ad SDK and raises nothing by itself except the optional step during Init. A
 * test calls Send with a step name, which raises the matching event, and reads Shows and Pauses to
 * see what the code under test asked for. Handlers must be attached first, because the events are
 * invoked without a null check.
 */
using Tolvi.Platform.Ads;

namespace Tolvi.Tests.Platform.Services;

/// <summary>An ad SDK whose events a test raises itself, in the orders a real SDK may send them.</summary>
internal sealed class ScriptedAdSdk : IAdSdk
{
    public event Action? RewardedVideoAdOpened;
    public event Action? RewardedVideoAdClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoAdStarted;
    public event Action? RewardedVideoAdEnded;
    public event Action<AdPlacement>? RewardedVideoAdRewarded;
    public event Action<AdError>? RewardedVideoAdShowFailed;
    public event Action<AdPlacement>? RewardedVideoAdClicked;

    public int Shows { get; private set; }

    public List<bool> Pauses { get; } = [];

    public string PluginVersion => "scripted";

    public void ValidateIntegration()
    {
    }

    /// <summary>A step sent from inside <see cref="Init"/>, as an SDK with a video already at hand may.</summary>
    public string? SentOnInit { get; init; }

    /// <summary>
    /// The step is raised before Init returns, so a caller that attaches its handlers only
    /// afterwards meets a NullReferenceException here.
    /// </summary>
    public void Init(string appKey)
    {
        if (SentOnInit is not null)
            Send(SentOnInit);
    }

    /// <summary>
    /// Only counts the call; opening, reward and closing follow when the test sends them.
    /// </summary>
    public void ShowRewardedVideo() => Shows++;

    public void OnApplicationPause(bool paused) => Pauses.Add(paused);

    public void Send(string step)
    {
        switch (step)
        {
            case "ready": RewardedVideoAvailabilityChanged!(true); break;
            case "unready": RewardedVideoAvailabilityChanged!(false); break;
            case "opened": RewardedVideoAdOpened!(); break;
            case "started": RewardedVideoAdStarted!(); break;
            case "ended": RewardedVideoAdEnded!(); break;
            case "rewarded": RewardedVideoAdRewarded!(new AdPlacement("coins", 10)); break;
            case "failed": RewardedVideoAdShowFailed!(new AdError(520, "no connection")); break;
            case "clicked": RewardedVideoAdClicked!(new AdPlacement("coins", 10)); break;
            case "closed": RewardedVideoAdClosed!(); break;
            // An unknown step name throws, so a misspelt one fails the test instead of passing
            // unnoticed.
            default: throw new ArgumentException(step);
        }
    }
}
