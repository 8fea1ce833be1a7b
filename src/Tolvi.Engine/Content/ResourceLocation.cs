using Tolvi.Content.Format;

namespace Tolvi.Engine.Content;

/// <summary>Where one content item is: its asset key (the primary key), its type, labels and bundle.</summary>
public sealed record ResourceLocation(string PrimaryKey, AssetType ResourceType, IReadOnlyList<string> Labels, string Bundle)
{
    internal static ResourceLocation Of(CatalogueAsset asset) => new(asset.Key, asset.Type, asset.Labels, asset.Bundle);
}
