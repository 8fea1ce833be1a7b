namespace Tolvi.Engine.Content;

/// <summary>Where the content system finds content and how hard it may pull on the network.</summary>
public sealed class ContentSystemOptions
{
    /// <summary>The cache of downloaded catalogues and bundles, e.g. the writable directory followed by "content".</summary>
    public required string CacheDirectory { get; init; }

    /// <summary>The content build shipped with the application (catalogue, signature, built-in bundles); null when none is.</summary>
    public string? BuiltInDirectory { get; init; }

    /// <summary>Base address of the content server (a content build served as static files); null for built-in content only.</summary>
    public Uri? ServerUrl { get; init; }

    /// <summary>The key that signs catalogues: base64 of an RSA SubjectPublicKeyInfo.</summary>
    public required string PublicKey { get; init; }

    /// <summary>
    /// Keys the game loads before any download (its first scene). Their bundles must be present and
    /// intact for a saved catalogue to be used at start, and for a new catalogue to take over.
    /// </summary>
    public IReadOnlyList<string> StartKeys { get; init; } = [];

    /// <summary>Bundles downloaded at the same time.</summary>
    public int MaxConcurrentDownloads { get; init; } = 4;

    /// <summary>A download that receives nothing for this long fails.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The longest wait for one of the small files of an update check (hash, catalogue, signature).</summary>
    public TimeSpan CheckTimeout { get; init; } = TimeSpan.FromSeconds(8);
}
