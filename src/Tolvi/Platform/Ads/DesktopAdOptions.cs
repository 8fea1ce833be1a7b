using Tolvi.Content.Format.Settings;

namespace Tolvi.Platform.Ads;

/// <summary>
/// How the desktop's ad stand-in behaves: how long a video takes to load and to play, its reward,
/// and the failures it injects (no fill; a show failure with a code and description when the code is not 0).
/// </summary>
public sealed record DesktopAdOptions(int LoadMilliseconds, int VideoSeconds, bool Fill, int ShowFailureCode, string ShowFailureDescription, string RewardName, int RewardAmount)
{
    public static DesktopAdOptions Default { get; } = new(1500, 5, true, 0, "", "coins", 10);

    public static DesktopAdOptions FromSettings(BuildSettings settings) => new(
        settings.GetInt("Ads.DesktopLoadMilliseconds", Default.LoadMilliseconds),
        settings.GetInt("Ads.DesktopVideoSeconds", Default.VideoSeconds),
        settings.GetBool("Ads.DesktopFill", Default.Fill),
        settings.GetInt("Ads.DesktopShowFailureCode", Default.ShowFailureCode),
        settings.GetString("Ads.DesktopShowFailureDescription", Default.ShowFailureDescription),
        settings.GetString("Ads.DesktopRewardName", Default.RewardName),
        settings.GetInt("Ads.DesktopRewardAmount", Default.RewardAmount));
}
