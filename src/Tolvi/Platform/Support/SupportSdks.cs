using Tolvi.Content.Format.Settings;

namespace Tolvi.Platform.Support;

/// <summary>Chooses the support SDK through the build setting "Support.Sdk".</summary>
public static class SupportSdks
{
    public const string SdkSetting = "Support.Sdk";

    /// <summary>The SDK the setting names; "desktop" (the default) is the stand-in of this host.</summary>
    public static ISupportSdk Create(BuildSettings settings) => settings.GetString(SdkSetting, "desktop") switch
    {
        "desktop" => new DesktopSupportSdk(),
        var other => throw new BuildSettingsException($"{SdkSetting}: unknown support SDK '{other}' (known: desktop)"),
    };
}
