using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Text;

/// <summary>What a text layout needs besides the text. Widgets keep one and refill it before each layout.</summary>
public sealed class TextSettings
{
    public Font? Font { get; set; }

    /// <summary>Em size in layout units.</summary>
    public float FontSize { get; set; } = 14;

    public FontStyle Style { get; set; }

    /// <summary>Whether tags (b, i, color, size, sprite, br) are read; with false every character is drawn as written.</summary>
    public bool RichText { get; set; }

    /// <summary>The pictures that sprite tags name.</summary>
    public SpriteAsset? SpriteAsset { get; set; }

    public TextAnchor Alignment { get; set; }

    public HorizontalWrapMode HorizontalOverflow { get; set; }

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Overflow;

    /// <summary>The rectangle the text is laid out in, in layout units.</summary>
    public RectangleF Rect { get; set; }

    /// <summary>Line height as a multiple of the font's.</summary>
    public float LineSpacing { get; set; } = 1;

    /// <summary>Extra space after each character, in hundredths of an em (negative draws closer).</summary>
    public float CharacterSpacing { get; set; }

    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Raster pixels per layout unit: the canvas scale for interface texts, so glyphs are drawn at screen size.</summary>
    public float PixelsPerUnit { get; set; } = 1;
}
