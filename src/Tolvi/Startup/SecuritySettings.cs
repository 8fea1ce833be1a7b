using Tolvi.Engine.Settings;
using Tolvi.Security;

namespace Tolvi.Startup;

/// <summary>Hands the build's keys and cipher tables to the security layer, which knows nothing of the settings file.</summary>
public static class SecuritySettings
{
    public const string ContentKey = "Content.Key";

    /// <summary>Configures every cipher from <paramref name="settings"/>; call once at start, before any content is read.</summary>
    public static void Apply(BuildSettings settings)
    {
        Crypt.Configure(settings.GetString(ContentKey));
    }
}
