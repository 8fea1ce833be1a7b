namespace Tolvi.Platform.Ads;

/// <summary>Why a rewarded video could not be shown, as the ad SDK reports it.</summary>
public sealed record AdError(int Code, string Description);
