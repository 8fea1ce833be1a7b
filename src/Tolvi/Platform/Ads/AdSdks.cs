using Tolvi.Content.Format.Settings;

namespace Tolvi.Platform.Ads;

/// <summary>Chooses the ad SDK through the build setting "Ads.Sdk".</summary>
public static class AdSdks
{
    public const string SdkSetting = "Ads.Sdk";

    /// <summary>The SDK the setting names; "desktop" (the default) is the stand-in of this host.</summary>
    public static IAdSdk Create(BuildSettings settings) => settings.GetString(SdkSetting, "desktop") switch
    {
        "desktop" => new DesktopAdSdk(DesktopAdOptions.FromSettings(settings)),
        var other => throw new BuildSettingsException($"{SdkSetting}: unknown ad SDK '{other}' (known: desktop)"),
    };
}
