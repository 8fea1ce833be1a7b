namespace Tolvi.Platform.Attribution;

/// <summary>What the attribution SDK is launched with.</summary>
public sealed record AttributionConfig
{
    /// <summary>The platform's app token: 12 lower-case letters and digits.</summary>
    public required string AppToken { get; init; }

    public AttributionEnvironment Environment { get; init; } = AttributionEnvironment.Production;

    public AttributionLogLevel LogLevel { get; init; } = AttributionLogLevel.Info;

    /// <summary>The SDK opens deferred deep links by itself.</summary>
    public bool LaunchDeferredDeeplink { get; init; }

    /// <summary>The app secret: its id and four info numbers.</summary>
    public AttributionSecret? Secret { get; init; }
}
