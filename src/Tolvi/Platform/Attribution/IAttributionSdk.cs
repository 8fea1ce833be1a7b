namespace Tolvi.Platform.Attribution;

/// <summary>What the start-up and the attribution events need of an attribution SDK.</summary>
public interface IAttributionSdk
{
    /// <summary>Launches the SDK; nothing is reported back.</summary>
    void Start(AttributionConfig config);

    /// <summary>The install's attribution; null while the SDK has none.</summary>
    AttributionData? Attribution { get; }

    /// <summary>The SDK's device identifier; null while it has none.</summary>
    string? Adid { get; }

    void TrackEvent(AttributionEvent attributionEvent);
}
