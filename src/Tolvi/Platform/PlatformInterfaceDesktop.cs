using Tolvi.Engine.Core;
using Tolvi.Platform.Java;

namespace Tolvi.Platform;

/// <summary>
/// The desktop's answers: the base class's channel (60, the abroad version) and fallbacks, and the
/// truth about the machine for its operating system, locale, country and language.
/// </summary>
public class PlatformInterfaceDesktop : PlatformInterface
{
    public override string GetOSName() => DeviceInfo.OperatingSystemName;

    public override string GetOSVersion() => DeviceInfo.OperatingSystemVersion;

    public override string GetLocale() => PlatformStandIn.CultureName(Application.SystemCulture);

    public override string GetCountry() => PlatformStandIn.Country(Application.SystemCulture);

    public override string GetCurrentLanguage() => PlatformStandIn.CultureName(Application.SystemCulture);
}
