namespace Tolvi.Engine.Content;

/// <summary>An authored link to one content item, by its asset key ("Assets/…").</summary>
public class AssetReference
{
    public AssetReference()
    {
    }

    public AssetReference(string assetKey)
    {
        AssetKey = assetKey;
    }

    public string AssetKey { get; set; } = "";

    /// <summary>True when the reference names something.</summary>
    public bool RuntimeKeyIsValid => AssetKey.StartsWith("Assets/", StringComparison.Ordinal);

    public override string ToString() => AssetKey;
}
