namespace Tolvi.Content.Format;

/// <summary>The names of a content build's files, shared by the tools that write them, the servers that serve them and the game that reads them.</summary>
public static class ContentFiles
{
    /// <summary>The one catalogue a content server offers, as named by catalogue checks and updates.</summary>
    public const string CatalogueId = "catalog";

    public const string CatalogueFile = "catalog.json";
    public const string SignatureFile = "catalog.sig";
    public const string HashFile = "catalog.hash";
    public const string BundlesFolder = "bundles";

    /// <summary>
    /// Beside the executable of a local build: the public half of the development key that signed
    /// its content. The game trusts it only while the build settings name no content key.
    /// </summary>
    public const string DevelopmentTrustFile = "content-signing.pub";

    /// <summary>The build settings file beside the executable.</summary>
    public const string SettingsFile = "tolvi.settings.json";
}
