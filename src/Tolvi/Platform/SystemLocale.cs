using System.Globalization;
using Tolvi.Engine.Core;

namespace Tolvi.Platform;

/// <summary>The OS's locale in the forms the platform queries answer with ("en_US", "US").</summary>
internal static class SystemLocale
{
    public static string Locale => Name(Application.SystemCulture);

    public static string Country
    {
        get
        {
            var culture = Application.SystemCulture;
            try
            {
                return culture.Name.Length == 0 ? "US" : new RegionInfo(culture.Name).TwoLetterISORegionName;
            }
            catch (ArgumentException)
            {
                // A neutral culture ("en") names no region.
                return "US";
            }
        }
    }

    private static string Name(CultureInfo culture) => culture.Name.Length == 0 ? "en_US" : culture.Name.Replace('-', '_');
}
