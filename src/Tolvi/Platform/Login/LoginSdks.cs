using Tolvi.Content.Format.Settings;

namespace Tolvi.Platform.Login;

/// <summary>Chooses the social login SDK through the build setting "Login.Sdk".</summary>
public static class LoginSdks
{
    public const string SdkSetting = "Login.Sdk";

    /// <summary>The SDK the setting names; "desktop" (the default) is the stand-in of this host.</summary>
    public static ISocialLoginSdk Create(BuildSettings settings) => settings.GetString(SdkSetting, "desktop") switch
    {
        "desktop" => new DesktopSocialLoginSdk(settings.GetString("Login.AppId", ""), settings.GetString("Login.ClientToken", "")),
        var other => throw new BuildSettingsException($"{SdkSetting}: unknown social login SDK '{other}' (known: desktop)"),
    };
}
