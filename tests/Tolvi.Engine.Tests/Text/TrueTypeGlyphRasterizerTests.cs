/*
 * Tests the drawing of single glyphs from installed system fonts into coverage bitmaps, one byte a
 * pixel, row by row from the top. Intact fonts are checked for ink, position and advance against
 * the font's own metrics. Damaged or unsupported ones must come out as the solid boxes of
 * BoxGlyphRasterizer, with a log line that names the font. To damage a font, a test reads its
 * bytes, finds a table through FontTable, overwrites part of the array and only then loads the
 * face from it.
 */
using System.Buffers.Binary;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Text;
using Tolvi.Engine.Text.TrueType;

using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Text;

public class TrueTypeGlyphRasterizerTests : EngineTest
{
    /// <summary>
    /// The line height in pixels that most glyphs here are drawn at; the height ranges and offsets
    /// expected below hold for this size only.
    /// </summary>
    private const int Line = 48;

    /// <summary>
    /// These tests need the fallback fonts on the machine and fail with this message where one is
    /// missing. The index picks the face within the file.
    /// </summary>
    private static FontFile Face(string family)
    {
        var location = SystemFonts.Find(family) ?? throw new InvalidOperationException($"font '{family}' is not installed");
        return FontFile.Load(location.Path, location.Index);
    }

    /// <summary>
    /// Rows from the top of the line down to the baseline, cut to a whole pixel so that it can be
    /// compared with a bitmap's bottom edge.
    /// </summary>
    private static int Baseline(FontFile face) => (int)(face.Ascender * face.ScaleForPixelHeight(Line));

    [Theory]
    [InlineData('A', 25, 40, false)]
    [InlineData('g', 25, 40, true)]
    [InlineData('.', 3, 8, false)]
    [InlineData('é', 25, 40, false)] // composite: 'e' and an accent above it
    public void Glyphs_are_drawn_with_anti_aliased_ink_where_the_letter_is(char character, int minHeight, int maxHeight, bool descends)
    {
        var face = Face(FontFallback.Latin);
        var bitmap = new TrueTypeGlyphRasterizer().Rasterize(face, character, Line);

        Assert.NotNull(bitmap);
        Assert.Equal(bitmap.Width * bitmap.Height, bitmap.Coverage.Length);
        Assert.InRange(bitmap.Height, minHeight, maxHeight);
        Assert.Contains(bitmap.Coverage, b => b == 255);
        // Values between the extremes are the partly covered pixels of an anti-aliased edge; a
        // plain box or a black-and-white glyph has none.
        Assert.Contains(bitmap.Coverage, b => b is > 20 and < 235);
        // The advance is cut, not rounded, to whole pixels, so the expected value needs the same
        // cast.
        Assert.Equal((int)(face.Advance(character) * face.ScaleForPixelHeight(Line)), bitmap.Advance);
        Assert.InRange(bitmap.OffsetX, -1, 5);
        // Ink stands on the baseline, or reaches below it for a descender.
        var bottom = bitmap.OffsetY + bitmap.Height;
        if (descends)
            Assert.InRange(bottom - Baseline(face), 6, 14);
        else
            Assert.InRange(bottom - Baseline(face), 0, 1);
        // The bottom row of a letter on the baseline is inked; a box's edge would be no test of that.
        Assert.Contains(bitmap.Coverage.AsSpan((bitmap.Height - 1) * bitmap.Width).ToArray(), b => b > 128);
    }

    [Fact]
    public void A_composite_draws_its_parts_where_they_belong()
    {
        var face = Face(FontFallback.Latin);
        var rasterizer = new TrueTypeGlyphRasterizer();
        var e = rasterizer.Rasterize(face, 'e', Line)!;
        var accented = rasterizer.Rasterize(face, 'é', Line)!;

        // The accent sits above the 'e', with a gap of empty rows between them; the 'e' itself is unchanged.
        Assert.Equal(e.OffsetY + e.Height, accented.OffsetY + accented.Height);
        // Only the rows that the accented glyph has above the height of 'e' are searched.
        // IndexOfAnyExcept returns -1 for a row of nothing but zeros, which is an empty row.
        var gap = Enumerable.Range(0, accented.Height - e.Height)
            .Any(row => accented.Coverage.AsSpan(row * accented.Width, accented.Width).IndexOfAnyExcept((byte)0) < 0);
        Assert.True(gap);
        // Equal widths come first because the next check relies on them: with rows of the same
        // length, the last bytes of the accented bitmap are exactly the rows of the 'e'.
        Assert.Equal(e.Width, accented.Width);
        Assert.Equal(e.Coverage, accented.Coverage[^e.Coverage.Length..]);
    }

    [Fact]
    public void A_space_has_an_advance_and_no_pixels_and_a_missing_character_no_glyph()
    {
        var face = Face(FontFallback.Latin);
        var rasterizer = new TrueTypeGlyphRasterizer();

        // A space is a glyph that moves the pen, so it gives an empty bitmap; null is kept for a
        // character the font does not have.
        var space = rasterizer.Rasterize(face, ' ', Line)!;
        Assert.Equal((0, 0), (space.Width, space.Height));
        Assert.True(space.Advance > 5);
        Assert.Null(rasterizer.Rasterize(face, '語', Line));
    }

    /// <summary>
    /// Each entry changes the font's bytes in place, given the places of its glyf and loca tables.
    /// The last one leaves the glyph data alone and writes 64 into the length field of the table's
    /// directory record. The entry's name also serves as the font's name, which the log line must
    /// contain.
    /// </summary>
    public static TheoryData<string, Action<byte[], FontTable, FontTable>> Damage => new()
    {
        { "glyph data overwritten", (data, glyf, _) => data.AsSpan(glyf.Offset, glyf.Length).Fill(0xFF) },
        { "locations past the table", (data, _, loca) => data.AsSpan(loca.Offset, loca.Length).Fill(0x7F) },
        { "glyph data cut short", (data, glyf, _) => BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(glyf.Record + 12), 64) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_font_is_drawn_as_boxes_with_one_log_line_naming_it(string damage, Action<byte[], FontTable, FontTable> spoil)
    {
        var path = SystemFonts.Find(FontFallback.Latin)!.Value.Path;
        var data = File.ReadAllBytes(path);
        spoil(data, FontTable.Find(data, "glyf"), FontTable.Find(data, "loca"));
        var face = FontFile.Load(data, name: damage);
        var rasterizer = new TrueTypeGlyphRasterizer();

        // The spread into an array draws all three glyphs now, before the log is read. 'A' comes
        // twice and 'g' fails as well, yet the font may be reported only once.
        GlyphBitmap?[] bitmaps = [.. "AgA".Select(c => rasterizer.Rasterize(face, c, Line))];
        var lines = LogLines.Select(l => l.Message).ToList();

        var boxes = new BoxGlyphRasterizer();
        Assert.All(bitmaps.Zip("AgA"), pair => Assert.Equal(boxes.Rasterize(face, pair.Second, Line)!.Coverage, pair.First!.Coverage));
        Assert.Contains($"'{damage}' cannot be drawn", Assert.Single(lines, l => l.Contains("[Fonts]", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_font_of_CFF_outlines_is_drawn_as_boxes_and_named_in_the_log()
    {
        var face = Face(FontFallback.Japanese);
        var bitmap = new TrueTypeGlyphRasterizer().Rasterize(face, '語', Line);
        var lines = LogLines.Select(l => l.Message).ToList();

        Assert.NotNull(bitmap);
        // A box is solid, so full coverage in each pixel shows that no outline was drawn.
        Assert.All(bitmap.Coverage, b => Assert.Equal(255, b));
        Assert.Contains(lines, l => l.Contains($"'{face.Name}' cannot be drawn (its outlines are CFF", StringComparison.Ordinal));
    }

    [Fact]
    public void Random_damage_to_the_glyph_data_never_throws_or_hangs()
    {
        var path = SystemFonts.Find(FontFallback.Latin)!.Value.Path;
        var original = File.ReadAllBytes(path);
        var glyf = FontTable.Find(original, "glyf");
        using var quiet = Log.Listen((_, _) => { });
        for (var seed = 0; seed < 40; seed++)
        {
            // Each seed starts from an undamaged copy, and the seed is part of the font's name, so
            // a failing case can be repeated by itself.
            var data = (byte[])original.Clone();
            var random = new Random(seed);
            for (var i = 0; i < 2000; i++)
                data[glyf.Offset + random.Next(glyf.Length)] = (byte)random.Next(256);
            var face = FontFile.Load(data, name: $"seed {seed}");
            var rasterizer = new TrueTypeGlyphRasterizer();
            // Only glyph data is overwritten, so the characters are still found in the font, and
            // each must give some bitmap, be it an outline or a box.
            foreach (var character in "AgéW.@ŒЖ")
                Assert.NotNull(rasterizer.Rasterize(face, character, 24));
        }
    }

    /// <summary>A table of a single-face font file, and where its directory record is.</summary>
    public readonly record struct FontTable(int Record, int Offset, int Length)
    {
        public static FontTable Find(byte[] data, string tag)
        {
            // The big-endian table count is at byte 4 and the directory starts at byte 12 with 16
            // bytes a record: tag, checksum, offset, length. The third record is thus at 12 + 2 *
            // 16 = 44, its offset at 52 and its length at 56.
            var count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            for (var i = 0; i < count; i++)
            {
                var record = 12 + i * 16;
                if (data.AsSpan(record, 4).SequenceEqual(System.Text.Encoding.ASCII.GetBytes(tag)))
                    return new FontTable(record, (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 12)));
            }
            throw new InvalidOperationException($"the font has no '{tag}' table");
        }
    }
}
