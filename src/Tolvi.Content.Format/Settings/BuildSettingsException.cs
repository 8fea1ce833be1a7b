namespace Tolvi.Content.Format.Settings;

/// <summary>A build setting that is missing, unreadable or of the wrong type.</summary>
public sealed class BuildSettingsException(string message) : Exception(message);
