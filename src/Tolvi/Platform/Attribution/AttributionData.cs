namespace Tolvi.Platform.Attribution;

/// <summary>Where the attribution SDK says this install came from.</summary>
public sealed record AttributionData(string NetworkName, string TrackerName);
