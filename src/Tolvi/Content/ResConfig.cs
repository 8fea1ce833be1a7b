using Tolvi.Engine.Content;

namespace Tolvi.Content;

/// <summary>One entry of a configuration list: a short name and the asset it names, as key and as reference.</summary>
public sealed class ResConfig
{
    /// lua: config.shortName -> string (read and write)
    public string? shortName;

    /// lua: config.fileKey -> string (read and write)
    public string? fileKey;

    /// lua: config.assetReference -> AssetReference (read and write)
    public AssetReference? assetReference;
}
