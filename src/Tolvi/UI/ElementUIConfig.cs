using System.Numerics;

namespace Tolvi.UI;

/// <summary>How one element picture is shown in a slot or inline in a text: its scale and its offset.</summary>
public sealed class ElementUIConfig
{
    /// lua: config.name -> string (read and write)
    public string? name;

    /// lua: config.scale -> number (read and write)
    public float scale;

    /// lua: config.offset -> Vector2 (read and write)
    public Vector2 offset;
}
