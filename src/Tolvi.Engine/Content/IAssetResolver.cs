namespace Tolvi.Engine.Content;

/// <summary>Gives documents the assets they name, synchronously, from content that is already present.</summary>
public interface IAssetResolver
{
    /// <summary>The asset at <paramref name="key"/> as <paramref name="type"/>; throws <see cref="AssetResolveException"/> when it cannot.</summary>
    object Resolve(string key, Type type);
}
