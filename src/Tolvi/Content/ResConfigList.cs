using Tolvi.Engine.Diagnostics;

namespace Tolvi.Content;

/// <summary>A configuration list (a data asset): entries in authored order, found by asset key or short name.</summary>
public sealed class ResConfigList
{
    public ResConfig[]? resConfigList;

    /// <summary>The first entry whose <c>fileKey</c>, or else <c>shortName</c>, equals <paramref name="name"/>; null (and a warning) when none does.</summary>
    public ResConfig? GetConfig(string name)
    {
        foreach (var config in resConfigList ?? [])
        {
            if (config is null)
                continue;
            if (config.fileKey == name || config.shortName == name)
                return config;
        }
        Log.Warning("no config for: " + name);
        return null;
    }
}
