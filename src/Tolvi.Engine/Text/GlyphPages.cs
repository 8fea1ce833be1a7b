/*
 * Rasterises glyphs on first request, packs them into texture pages and remembers them by face,
 * character, height and boldness. Get asks the rasteriser, thickens the bitmap if told to, and has
 * Place copy it into the next free slot; when there is no bitmap, Missing draws a hollow box that
 * goes the same way. Slots fill rows from left to right and from the top down, on the last page
 * only. The cache, the pages and the pen position must stay in step, so Clear resets them
 * together.
 */
using System.Numerics;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Text;

/// <summary>The glyph pages of one run, behind <see cref="GlyphAtlas"/>.</summary>
internal sealed class GlyphPages
{
    /// <summary>
    /// Pixels kept free between slots and at the page's edge, so that sampling at a glyph's border
    /// does not pick up its neighbour.
    /// </summary>
    private const int Padding = 1;

    /// <summary>
    /// Boxes from Missing use a null face and code point -1, which keeps them apart from the glyphs
    /// of real faces.
    /// </summary>
    private readonly Dictionary<(FontFile?, int, int, bool), Glyph> _glyphs = [];
    private readonly List<Texture2D> _pages = [];
    /// <summary>
    /// The next slot's left edge on the last page; _y is its top, counted downwards, and _rowHeight
    /// the tallest glyph in the row so far.
    /// </summary>
    private int _x;
    private int _y;
    private int _rowHeight;

    public IGlyphRasterizer Rasterizer
    {
        get => _rasterizer;
        set
        {
            // Setting the same rasteriser again keeps the atlas; a different one must clear it,
            // since cached glyphs were drawn by the old one.
            if (ReferenceEquals(_rasterizer, value))
                return;
            _rasterizer = value;
            Clear();
        }
    }

    private IGlyphRasterizer _rasterizer = new BoxGlyphRasterizer();

    public IReadOnlyList<Texture2D> Pages => _pages;

    public int GlyphCount => _glyphs.Count;

    public Glyph Get(FontFile face, int codepoint, int pixelHeight, bool synthesizeBold)
    {
        var key = (face, codepoint, pixelHeight, synthesizeBold);
        if (_glyphs.TryGetValue(key, out var glyph))
            return glyph;
        var bitmap = Rasterizer.Rasterize(face, codepoint, pixelHeight);
        // Thickening comes before placing because it widens the slot. A box is stored under this
        // key as well as its own, so the rasteriser is not asked again, and both entries share the
        // same pixels.
        glyph = bitmap is null ? MissingBox(face, pixelHeight) : Place(synthesizeBold ? Embolden(bitmap, pixelHeight) : bitmap);
        _glyphs[key] = glyph;
        return glyph;
    }

    public Glyph Missing(float emPixels)
    {
        // Rounding lets near sizes share a box, and the minimum of 4 keeps it drawable. Size 16
        // gives a box 8 wide and 11 high, a stroke of 1, a top offset of 1 and an advance of 9.6.
        var size = Math.Max(4, (int)MathF.Round(emPixels));
        var key = ((FontFile?)null, -1, size, false);
        if (_glyphs.TryGetValue(key, out var glyph))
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
        _glyphs[key] = glyph;
        return glyph;
    }

    public void Clear()
    {
        _glyphs.Clear();
        _pages.Clear();
        _x = _y = _rowHeight = 0;
    }

    private Glyph MissingBox(FontFile face, int pixelHeight)
    {
        // pixelHeight spans ascender to descender, not the em: with 1000 units per em, ascender
        // 1000 and descender -250, a height of 50 gives an em of 40.
        var em = pixelHeight * face.UnitsPerEm / (float)(face.Ascender - face.Descender);
        return Missing(em);
    }

    private Glyph Place(GlyphBitmap bitmap)
    {
        // A glyph without pixels, such as a space, takes no slot but keeps its advance.
        if (bitmap.Width <= 0 || bitmap.Height <= 0)
            return new Glyph(null, default, default, 0, 0, bitmap.OffsetX, bitmap.OffsetY, bitmap.Advance);
        // Larger bitmaps are cut to what an empty page can hold, 1022 pixels each way.
        var width = Math.Min(bitmap.Width, GlyphAtlas.PageSize - 2 * Padding);
        var height = Math.Min(bitmap.Height, GlyphAtlas.PageSize - 2 * Padding);
        // Starts a new row below the tallest glyph of the current one. This must precede the page
        // test, which needs the new _y.
        if (_pages.Count == 0 || _x + width + Padding > GlyphAtlas.PageSize)
        {
            _x = Padding;
            _y += _rowHeight + Padding;
            _rowHeight = 0;
        }
        if (_pages.Count == 0 || _y + height + Padding > GlyphAtlas.PageSize)
        {
            _pages.Add(new Texture2D(GlyphAtlas.PageSize, GlyphAtlas.PageSize, $"_glyphs {_pages.Count}"));
            _x = Padding;
            _y = Padding;
            _rowHeight = 0;
        }
        var page = _pages[^1];
        // Bitmaps are top row first, textures bottom row first: the slot is filled upside down.
        var bottom = GlyphAtlas.PageSize - _y - height;
        for (var row = 0; row < height; row++)
        {
            var target = (bottom + height - 1 - row) * GlyphAtlas.PageSize + _x;
            for (var column = 0; column < width; column++)
                page.Pixels[target + column] = new Color32(255, 255, 255, bitmap.Coverage[row * bitmap.Width + column]);
        }
        page.Apply();
        var glyph = new Glyph(page,
            new Vector2(_x / (float)GlyphAtlas.PageSize, bottom / (float)GlyphAtlas.PageSize),
            new Vector2((_x + width) / (float)GlyphAtlas.PageSize, (bottom + height) / (float)GlyphAtlas.PageSize),
            width, height, bitmap.OffsetX, bitmap.OffsetY, bitmap.Advance);
        _x += width + Padding;
        _rowHeight = Math.Max(_rowHeight, height);
        return glyph;
    }

    /// <summary>Widens every stroke by a few pixels to the right, for faces that have no bold.</summary>
    private static GlyphBitmap Embolden(GlyphBitmap bitmap, int pixelHeight)
    {
        // One extra pixel up to a height of 55, two from 56.
        var extra = Math.Max(1, pixelHeight / 28);
        var width = bitmap.Width + extra;
        var coverage = new byte[width * bitmap.Height];
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var value = 0;
                // Takes the strongest coverage among this pixel and the extra ones to its left, so
                // strokes grow rightwards. A maximum, unlike a sum, cannot exceed 255.
                for (var k = 0; k <= extra; k++)
                {
                    var sx = x - k;
                    if (sx >= 0 && sx < bitmap.Width)
                        value = Math.Max(value, bitmap.Coverage[y * bitmap.Width + sx]);
                }
                coverage[y * width + x] = (byte)value;
            }
        }
        // The advance grows with the width, so the thicker stroke does not eat into the gap before
        // the next glyph.
        return bitmap with { Width = width, Coverage = coverage, Advance = bitmap.Advance + extra };
    }
}
