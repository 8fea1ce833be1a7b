using System.Numerics;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Text;

/// <summary>A picture of a sprite asset: its rectangle in the sprite sheet (pixels, origin bottom-left) and its metrics.</summary>
public sealed class SpriteGlyph
{
    public int Index { get; set; }

    public RectangleF GlyphRect { get; set; }

    public GlyphMetrics Metrics { get; set; }

    public float Scale { get; set; } = 1;

    /// <summary>The picture's pivot in pixels from its top-left corner (what older sprite records carried).</summary>
    public Vector2 Pivot { get; set; }

    public int AtlasIndex { get; set; }

    /// <summary>The sprite the picture was taken from, if any.</summary>
    public Sprite? Sprite { get; set; }
}
