using Tolvi.Engine.Content;

namespace Tolvi.UI;

/// <summary>A data asset mapping the element names written in texts and scripts to picture names.</summary>
public sealed class ElementNameMapConfigList
{
    /// <summary>Makes the list loadable as a data asset.</summary>
    public static void Register() => ContentSystem.RegisterDataType<ElementNameMapConfigList>();

    /// lua: list.Configs -> ElementNameMapConfig[] (read and write)
    public ElementNameMapConfig[]? Configs;

    /// <summary>The picture name of the first entry for <paramref name="elementName"/>; the name itself when there is none.</summary>
    public string GetResourceName(string elementName)
    {
        foreach (var config in Configs ?? [])
        {
            if (config?.elementName == elementName)
                return config.resourceName ?? elementName;
        }
        return elementName;
    }
}
