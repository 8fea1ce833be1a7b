namespace Tolvi.Platform.Attribution;

/// <summary>What the start-up needs of an attribution SDK.</summary>
public interface IAttributionSdk
{
    /// <summary>Launches the SDK; nothing is reported back.</summary>
    void Start(AttributionConfig config);
}
