using Tolvi.Engine.Core;

namespace Tolvi.Engine.Content;

/// <summary>Where documents get their assets; the content system installs itself here.</summary>
public static class Assets
{
    public static IAssetResolver? Resolver
    {
        get => EngineRuntime.Current.AssetResolver;
        set => EngineRuntime.Current.AssetResolver = value;
    }

    public static object Resolve(string key, Type type) =>
        (Resolver ?? throw new AssetResolveException($"no content is available to give '{key}'")).Resolve(key, type);
}
