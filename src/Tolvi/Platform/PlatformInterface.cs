using Tolvi.Engine.Core;

namespace Tolvi.Platform;

/// <summary>
/// Device and platform questions for the host and the scripts. The base answers with safe
/// fallbacks; <see cref="Instance"/> is the variant of the platform the game runs on.
/// </summary>
public class PlatformInterface
{
    private static PlatformInterface? _instance;

    public static PlatformInterface Instance => _instance ??= OperatingSystem.IsAndroid() ? new PlatformInterfaceAndroid() : new PlatformInterfaceDesktop();

    /// <summary>Puts another variant in place (tests); null makes the next access create the platform's own.</summary>
    internal static void Replace(PlatformInterface? instance) => _instance = instance;

    public virtual bool IsSystemIOS() => false;

    public virtual int GetChannel() => 60;

    public virtual string GetLocale() => "zh_CN";

    public virtual string GetCountry() => "CN";

    public virtual string GenerateUUID() => Guid.NewGuid().ToString("D");

    public virtual string GetMCC() => "";

    public virtual string GetMNC() => "";

    public virtual string GetVendorID() => DeviceInfo.UniqueIdentifier;

    public virtual string GetVendorIDFromKeychain() => "";

    public virtual string GetDeviceModel() => DeviceInfo.Model;

    public virtual string GetOSName() => DeviceInfo.OperatingSystem;

    public virtual string GetOSVersion() => DeviceInfo.OperatingSystem;

    public virtual string GetPackageName() => PackageName;

    /// <summary>The application identifier of the build, set by the build configuration.</summary>
    internal static string PackageName { get; set; } = "";

    public virtual string GetAdvertisingIdentifier() => "";

    public virtual string GetIMEI() => "";

    public virtual string GetAndroidDeviceID() => DeviceInfo.UniqueIdentifier;

    public virtual string GetMacAddress() => "";

    public virtual bool HasNotch() => false;

    public virtual string GetCurrentLanguage() => "zh_CN";

    public virtual string GetStringFromClipboard() => Clipboard.Text;

    public virtual void SetString2Clipboard(string text) => Clipboard.Text = text;

    public virtual string GetFcmToken() => "";

    public virtual void OpenAppSettings()
    {
    }
}
