using Tolvi.Engine.Core;

namespace Tolvi.Platform;

/// <summary>
/// The desktop's answers: the base class's channel (60, the abroad version) and fallbacks, and the
/// truth about the machine for its operating system, locale, country and language.
/// </summary>
public class PlatformInterfaceDesktop : PlatformInterface
{
    public override string GetOSName() => DeviceInfo.OperatingSystemName;

    public override string GetOSVersion() => DeviceInfo.OperatingSystemVersion;

    public override string GetLocale() => SystemLocale.Locale;

    public override string GetCountry() => SystemLocale.Country;

    public override string GetCurrentLanguage() => SystemLocale.Locale;
}
