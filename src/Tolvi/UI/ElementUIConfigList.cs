using Tolvi.Engine.Content;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.UI;

/// <summary>A data asset of display settings per element picture name.</summary>
public sealed class ElementUIConfigList
{
    /// <summary>Makes the list loadable as a data asset.</summary>
    public static void Register() => ContentSystem.RegisterDataType<ElementUIConfigList>();

    /// lua: list.Configs -> ElementUIConfig[] (read and write)
    public ElementUIConfig[]? Configs;

    /// <summary>The first entry named <paramref name="name"/>; null, with a warning, when there is none.</summary>
    public ElementUIConfig? GetConfigByName(string name)
    {
        foreach (var config in Configs ?? [])
        {
            if (config?.name == name)
                return config;
        }
        Log.Warning(string.Format("piece config in ui not find:{0}", name));
        return null;
    }
}
