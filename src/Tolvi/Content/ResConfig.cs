using Tolvi.Engine.Content;

namespace Tolvi.Content;

/// <summary>One entry of a configuration list: a short name and the asset it names, as key and as reference.</summary>
public sealed class ResConfig
{
    public string? shortName;

    public string? fileKey;

    public AssetReference? assetReference;
}
