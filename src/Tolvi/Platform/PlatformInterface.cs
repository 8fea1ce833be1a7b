using Tolvi.Engine.Core;

namespace Tolvi.Platform;

/// <summary>
/// Device and platform questions for the host and the scripts. The base answers with safe
/// fallbacks; <see cref="Instance"/> is the variant of the platform the game runs on.
/// </summary>
public class PlatformInterface
{

    public static PlatformInterface Instance => Run.Instance ??= OperatingSystem.IsAndroid() ? new PlatformInterfaceAndroid() : new PlatformInterfaceDesktop();

    /// <summary>Puts another variant in place (tests); null makes the next access create the platform's own.</summary>
    internal static void Replace(PlatformInterface? instance) => Run.Instance = instance;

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
    internal static string PackageName { get => Run.PackageName; set => Run.PackageName = value; }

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

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public PlatformInterface? Instance;
        public string PackageName = "";
    }
}
