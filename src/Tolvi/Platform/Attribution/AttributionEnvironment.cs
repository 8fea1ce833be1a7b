namespace Tolvi.Platform.Attribution;

/// <summary>Where the attribution SDK reports: its sandbox for test builds, production otherwise.</summary>
public enum AttributionEnvironment
{
    Sandbox,
    Production,
}
