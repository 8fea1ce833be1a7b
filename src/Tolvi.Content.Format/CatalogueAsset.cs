namespace Tolvi.Content.Format;

/// <summary>
/// One content item of a catalogue: its asset key, type, labels, the bundle that holds it and the
/// keys of the items it needs (pictures a template names), whose bundles come with it.
/// </summary>
public sealed record CatalogueAsset(string Key, AssetType Type, IReadOnlyList<string> Labels, string Bundle, IReadOnlyList<string> Dependencies);
