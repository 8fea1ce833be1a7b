/*
 * Turns one character of a font face into an 8-bit coverage bitmap with its offsets and advance,
 * copying Raylib's native result into a managed array before freeing it.
 */
using Raylib_cs;
using Tolvi.Engine.Text;

namespace Tolvi.Engine.Raylib.Text;

/// <summary>
/// Rasterises glyphs with Raylib's font loader, which draws on the CPU and needs no window, so it
/// serves headless tools as well as the game.
/// </summary>
public sealed class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public unsafe GlyphBitmap? Rasterize(FontFile face, int codepoint, int pixelHeight)
    {
        if (!face.HasCharacter(codepoint) || pixelHeight <= 0)
            return null;
        var data = face.Data;
        var codepoints = stackalloc int[1];
        codepoints[0] = codepoint;
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
            glyphs = Raylib_cs.Raylib.LoadFontData(bytes, data.Length, pixelHeight, codepoints, 1, FontType.Default);
        if (glyphs is null)
            return null;
        try
        {
            var glyph = glyphs[0];
            var image = glyph.Image;
            // Without image data the size becomes 0×0, so the caller still gets the offsets and
            // advance with empty coverage, not null.
            var width = image.Data is null ? 0 : image.Width;
            var height = image.Data is null ? 0 : image.Height;
            var coverage = new byte[width * height];
            if (width > 0 && height > 0)
            {
                // The copy takes width * height bytes, which holds only at one byte per pixel: a
                // 12×16 glyph copies 192.
                if (image.Format != PixelFormat.UncompressedGrayscale)
                    throw new InvalidOperationException($"unexpected glyph format {image.Format}");
                new ReadOnlySpan<byte>(image.Data, coverage.Length).CopyTo(coverage);
            }
            return new GlyphBitmap(width, height, glyph.OffsetX, glyph.OffsetY, glyph.AdvanceX, coverage);
        }
        finally
        {
            // Also runs when the format check throws; the count matches the single codepoint
            // requested.
            Raylib_cs.Raylib.UnloadFontData(glyphs, 1);
        }
    }
}
