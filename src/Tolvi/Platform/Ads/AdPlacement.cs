namespace Tolvi.Platform.Ads;

/// <summary>The reward of a placement, as the ad SDK reports it.</summary>
public sealed record AdPlacement(string RewardName, int RewardAmount);
