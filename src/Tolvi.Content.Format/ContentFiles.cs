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
}
