using System.Globalization;

namespace Tolvi.Engine.Core;

/// <summary>Reads the user's language from the OS.</summary>
internal static class SystemLanguageReader
{
    public static CultureInfo Read()
    {
        if (!OperatingSystem.IsWindows())
        {
            foreach (var variable in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = Environment.GetEnvironmentVariable(variable);
                if (string.IsNullOrEmpty(value))
                    continue;
                var name = value.Split(':')[0].Split('.')[0].Split('@')[0].Replace('_', '-');
                if (name is "C" or "POSIX" or "")
                    continue;
                try
                {
                    return CultureInfo.GetCultureInfo(name);
                }
                catch (CultureNotFoundException)
                {
                    // An unknown name falls through to the next variable, then to the runtime's culture.
                }
            }
        }
        return CultureInfo.CurrentUICulture;
    }
}
