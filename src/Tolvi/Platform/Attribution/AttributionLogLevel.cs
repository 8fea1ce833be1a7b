namespace Tolvi.Platform.Attribution;

/// <summary>How much the attribution SDK writes to the log.</summary>
public enum AttributionLogLevel
{
    Verbose,
    Info,
}
