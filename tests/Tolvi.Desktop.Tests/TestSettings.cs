using Tolvi.Content.Format.Settings;

namespace Tolvi.Desktop.Tests;

/// <summary>The build settings the tests run with, some of them replaced as the environment would replace them.</summary>
internal static class TestSettings
{
    /// <summary>The current build settings with each key's value replaced (keys as in the settings file, "Ads.DesktopVideoSeconds").</summary>
    public static BuildSettings With(params (string Key, string Value)[] overrides)
    {
        var map = overrides.ToDictionary(o => BuildSettings.EnvironmentPrefix + o.Key.Replace('.', '_'), o => o.Value);
        return BuildSettings.Load(BuildSettings.Current.Source, name => map.TryGetValue(name, out var v) ? v : Environment.GetEnvironmentVariable(name));
    }
}
