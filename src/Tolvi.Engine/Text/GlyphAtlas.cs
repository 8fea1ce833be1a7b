using System.Numerics;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Text;

/// <summary>
/// Glyph bitmaps of every font, size and style, packed on demand into shared pages of
/// <see cref="PageSize"/>² pixels (white, coverage in alpha). A full page starts a new one; glyphs
/// stay for the life of the process. Game thread only.
/// </summary>
public static class GlyphAtlas
{
    public const int PageSize = 1024;
    private const int Padding = 1;

    private static readonly Dictionary<(FontFile?, int, int, bool), Glyph> Glyphs = [];
    private static readonly List<Texture2D> PageList = [];
    private static int _x;
    private static int _y;
    private static int _rowHeight;

    /// <summary>The rasteriser of this process; the backend installs its own, headless runs draw boxes. A new one drops the atlas.</summary>
    public static IGlyphRasterizer Rasterizer
    {
        get => _rasterizer;
        set
        {
            if (ReferenceEquals(_rasterizer, value))
                return;
            _rasterizer = value;
            Clear();
        }
    }

    private static IGlyphRasterizer _rasterizer = new BoxGlyphRasterizer();

    public static IReadOnlyList<Texture2D> Pages => PageList;

    public static int GlyphCount => Glyphs.Count;

    /// <summary>
    /// The glyph of <paramref name="codepoint"/> in <paramref name="face"/> for a line of
    /// <paramref name="pixelHeight"/> pixels (ascender to descender). <paramref name="synthesizeBold"/>
    /// thickens a regular face's strokes for a family without a bold face.
    /// </summary>
    public static Glyph Get(FontFile face, int codepoint, int pixelHeight, bool synthesizeBold)
    {
        var key = (face, codepoint, pixelHeight, synthesizeBold);
        if (Glyphs.TryGetValue(key, out var glyph))
            return glyph;
        var bitmap = Rasterizer.Rasterize(face, codepoint, pixelHeight);
        glyph = bitmap is null ? MissingBox(face, pixelHeight) : Place(synthesizeBold ? Embolden(bitmap, pixelHeight) : bitmap);
        Glyphs[key] = glyph;
        return glyph;
    }

    /// <summary>The hollow box drawn for a character no font has, sized for an em of <paramref name="emPixels"/>.</summary>
    public static Glyph Missing(float emPixels)
    {
        var size = Math.Max(4, (int)MathF.Round(emPixels));
        var key = ((FontFile?)null, -1, size, false);
        if (Glyphs.TryGetValue(key, out var glyph))
            return glyph;
        var width = Math.Max(3, (int)(size * 0.5f));
        var height = Math.Max(3, (int)(size * 0.7f));
        var stroke = Math.Max(1, size / 16);
        var coverage = new byte[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (x < stroke || y < stroke || x >= width - stroke || y >= height - stroke)
                    coverage[y * width + x] = 255;
            }
        }
        // The box stands on the baseline: its top is its height above it, the ascender at 0.8 em.
        var top = (int)(size * 0.8f) - height;
        glyph = Place(new GlyphBitmap(width, height, (int)(size * 0.05f), top, size * 0.6f, coverage));
        Glyphs[key] = glyph;
        return glyph;
    }

    /// <summary>Drops every page and glyph (a new process start, or a test).</summary>
    public static void Clear()
    {
        Glyphs.Clear();
        PageList.Clear();
        _x = _y = _rowHeight = 0;
    }

    private static Glyph MissingBox(FontFile face, int pixelHeight)
    {
        var em = pixelHeight * face.UnitsPerEm / (float)(face.Ascender - face.Descender);
        return Missing(em);
    }

    private static Glyph Place(GlyphBitmap bitmap)
    {
        if (bitmap.Width <= 0 || bitmap.Height <= 0)
            return new Glyph(null, default, default, 0, 0, bitmap.OffsetX, bitmap.OffsetY, bitmap.Advance);
        var width = Math.Min(bitmap.Width, PageSize - 2 * Padding);
        var height = Math.Min(bitmap.Height, PageSize - 2 * Padding);
        if (PageList.Count == 0 || _x + width + Padding > PageSize)
        {
            _x = Padding;
            _y += _rowHeight + Padding;
            _rowHeight = 0;
        }
        if (PageList.Count == 0 || _y + height + Padding > PageSize)
        {
            PageList.Add(new Texture2D(PageSize, PageSize, $"Glyphs {PageList.Count}"));
            _x = Padding;
            _y = Padding;
            _rowHeight = 0;
        }
        var page = PageList[^1];
        // Bitmaps are top row first, textures bottom row first: the slot is filled upside down.
        var bottom = PageSize - _y - height;
        for (var row = 0; row < height; row++)
        {
            var target = (bottom + height - 1 - row) * PageSize + _x;
            for (var column = 0; column < width; column++)
                page.Pixels[target + column] = new Color32(255, 255, 255, bitmap.Coverage[row * bitmap.Width + column]);
        }
        page.Apply();
        var glyph = new Glyph(page,
            new Vector2(_x / (float)PageSize, bottom / (float)PageSize),
            new Vector2((_x + width) / (float)PageSize, (bottom + height) / (float)PageSize),
            width, height, bitmap.OffsetX, bitmap.OffsetY, bitmap.Advance);
        _x += width + Padding;
        _rowHeight = Math.Max(_rowHeight, height);
        return glyph;
    }

    /// <summary>Widens every stroke by a few pixels to the right, for faces that have no bold.</summary>
    private static GlyphBitmap Embolden(GlyphBitmap bitmap, int pixelHeight)
    {
        var extra = Math.Max(1, pixelHeight / 28);
        var width = bitmap.Width + extra;
        var coverage = new byte[width * bitmap.Height];
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var value = 0;
                for (var k = 0; k <= extra; k++)
                {
                    var sx = x - k;
                    if (sx >= 0 && sx < bitmap.Width)
                        value = Math.Max(value, bitmap.Coverage[y * bitmap.Width + sx]);
                }
                coverage[y * width + x] = (byte)value;
            }
        }
        return bitmap with { Width = width, Coverage = coverage, Advance = bitmap.Advance + extra };
    }
}
