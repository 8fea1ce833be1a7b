using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Text;

/// <summary>
/// Glyph bitmaps of every font, size and style, packed on demand into shared pages of
/// <see cref="PageSize"/>² pixels (white, coverage in alpha). A full page starts a new one; glyphs
/// stay for the life of the run. Game thread only.
/// </summary>
public static class GlyphAtlas
{
    public const int PageSize = 1024;

    private static GlyphPages Current => EngineRuntime.Current.Glyphs;

    /// <summary>The rasteriser of this run; the backend installs its own; until then glyphs are boxes. A new one drops the atlas.</summary>
    public static IGlyphRasterizer Rasterizer
    {
        get => Current.Rasterizer;
        set => Current.Rasterizer = value;
    }

    public static IReadOnlyList<Texture2D> Pages => Current.Pages;

    public static int GlyphCount => Current.GlyphCount;

    /// <summary>
    /// The glyph of <paramref name="codepoint"/> in <paramref name="face"/> for a line of
    /// <paramref name="pixelHeight"/> pixels (ascender to descender). <paramref name="synthesizeBold"/>
    /// thickens a regular face's strokes for a family without a bold face.
    /// </summary>
    public static Glyph Get(FontFile face, int codepoint, int pixelHeight, bool synthesizeBold) =>
        Current.Get(face, codepoint, pixelHeight, synthesizeBold);

    /// <summary>The hollow box drawn for a character no font has, sized for an em of <paramref name="emPixels"/>.</summary>
    public static Glyph Missing(float emPixels) => Current.Missing(emPixels);

    /// <summary>Drops every page and glyph.</summary>
    public static void Clear() => Current.Clear();
}
