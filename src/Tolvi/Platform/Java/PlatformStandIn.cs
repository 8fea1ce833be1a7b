using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Platform.Java;

/// <summary>
/// Stand-in of the Android layer's "tolvi.Platform": the same method names and result types,
/// answered from this machine (locale and language from the OS, no mobile network, no notch).
/// </summary>
internal sealed class PlatformStandIn : JavaClass
{
    public PlatformStandIn()
        : base("tolvi.Platform")
    {
        Method("getLocale", _ => SystemLocale.Locale);
        Method("getCountry", _ => SystemLocale.Country);
        Method("getMCC", _ => "");
        Method("getMNC", _ => "");
        Method("getOSVersion", _ => DeviceInfo.OperatingSystemVersion);
        Method("getGoogleAdid", _ => "");
        Method("getMA", _ => "");
        Method("hasNotch", _ => false);
        Method("getLanguage", _ => SystemLocale.Locale);
        Method("getFcmToken", _ => "");
        Method("openAppSettings", _ =>
        {
            Log.Info("[tolvi.Platform] openAppSettings: a desktop has no application settings page.");
            return null;
        });
    }
}
