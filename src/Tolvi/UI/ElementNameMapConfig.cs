namespace Tolvi.UI;

/// <summary>One entry of the element name map: the name written in texts and the picture it stands for.</summary>
public sealed class ElementNameMapConfig
{
    /// lua: config.elementName -> string (read and write)
    public string? elementName;

    /// lua: config.resourceName -> string (read and write)
    public string? resourceName;
}
