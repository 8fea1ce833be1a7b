namespace Tolvi.Engine.Text;

/// <summary>Draws glyphs of a font face into coverage bitmaps; supplied by the backend.</summary>
public interface IGlyphRasterizer
{
    /// <summary>
    /// The glyph of <paramref name="codepoint"/> for a line <paramref name="pixelHeight"/> pixels from
    /// ascender to descender, or null when the face cannot draw it.
    /// </summary>
    GlyphBitmap? Rasterize(FontFile face, int codepoint, int pixelHeight);
}
