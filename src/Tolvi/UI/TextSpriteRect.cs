using Tolvi.Engine.Rendering;

namespace Tolvi.UI;

/// <summary>One element of an element text's atlas: its place in the packed texture, its name and its loaded picture.</summary>
public sealed class TextSpriteRect
{
    /// <summary>Pixels, origin bottom-left of the packed texture.</summary>
    public RectangleF rect;

    public string name = "";

    public Sprite? sprite;
}
