using System.Globalization;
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
        Method("getLocale", _ => CultureName(Application.SystemCulture));
        Method("getCountry", _ => Country(Application.SystemCulture));
        Method("getMCC", _ => "");
        Method("getMNC", _ => "");
        Method("getOSVersion", _ => DeviceInfo.OperatingSystemVersion);
        Method("getGoogleAdid", _ => "");
        Method("getMA", _ => "");
        Method("hasNotch", _ => false);
        Method("getLanguage", _ => CultureName(Application.SystemCulture));
        Method("getFcmToken", _ => "");
        Method("openAppSettings", _ =>
        {
            Log.Info("[tolvi.Platform] openAppSettings: a desktop has no application settings page.");
            return null;
        });
    }

    internal static string CultureName(CultureInfo culture) => culture.Name.Length == 0 ? "en_US" : culture.Name.Replace('-', '_');

    internal static string Country(CultureInfo culture)
    {
        try
        {
            return culture.Name.Length == 0 ? "US" : new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return "US";
        }
    }
}
