using System.Buffers.Binary;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Text;
using Tolvi.Engine.Text.TrueType;
using FontTable = Tolvi.Engine.Tests.Text.TrueTypeGlyphRasterizerTests.FontTable;

using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Text;

/// <summary>
/// Fonts are files of the machine, read at the first text drawn: a damaged or hostile one is
/// refused as damaged (or read as far as it is sound) and never hangs the game or throws anything else.
/// </summary>
public class FontFileFuzzTests : EngineTest
{
    private static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(10);

    /// <summary>Loads the face and draws a few characters with it; true when it loaded.</summary>
    private static bool Exercise(byte[] data, string name, int index = 0)
    {
        FontFile face;
        try
        {
            face = FontFile.Load(data, index, name);
        }
        catch (InvalidDataException)
        {
            return false;
        }
        var rasterizer = new TrueTypeGlyphRasterizer();
        foreach (var character in "Ag語\U0001F600")
            rasterizer.Rasterize(face, character, 20);
        _ = face.Advance('W');
        return true;
    }

    /// <summary>Runs one case with a time limit: a hang fails the case instead of the whole run.</summary>
    private static bool Bounded(byte[] data, string name, int index = 0)
    {
        var run = Task.Run(() => Exercise(data, name, index));
        Assert.True(run.Wait(CaseLimit), $"'{name}' was still being read after {CaseLimit.TotalSeconds} s");
        return run.Result;
    }

    public static TheoryData<string> MachineFonts() =>
    [
        SystemFonts.Find(FontFallback.Latin)?.Path ?? throw new InvalidOperationException("fonts-dejavu-core is not installed"),
        SystemFonts.Find(FontFallback.Japanese)?.Path ?? throw new InvalidOperationException("fonts-noto-cjk is not installed"),
    ];

    [Theory]
    [MemberData(nameof(MachineFonts))]
    public void Truncated_and_bit_flipped_copies_of_the_machines_fonts_are_read_or_refused_in_bounded_time(string path)
    {
        // A collection's first face stands alone, so that the damage lands in the face's own tables.
        var original = FontFile.Load(path).Data;
        var cmap = FontTable.Find(original, "cmap");
        var random = new Random(28);
        using var quiet = Log.Listen((_, _) => { });

        foreach (var length in new[] { 0, 3, 11, 12, 40, cmap.Offset + 2, cmap.Offset + cmap.Length / 2, original.Length - 1 }
                     .Concat(Enumerable.Range(0, 8).Select(_ => random.Next(original.Length))))
            Bounded(original[..length], $"{path} cut at {length}");

        for (var copy = 0; copy < 24; copy++)
        {
            var data = (byte[])original.Clone();
            // Half the copies are damaged in the table directory and the character map, where the reader loops.
            for (var flip = 0; flip < 8; flip++)
            {
                var at = copy % 2 == 0 ? random.Next(Math.Min(data.Length, 12 + 16 * 24)) : cmap.Offset + random.Next(cmap.Length);
                data[at] ^= (byte)(1 << random.Next(8));
            }
            Bounded(data, $"{path} flipped copy {copy}");
        }
    }

    public static TheoryData<string, byte[], bool> CraftedCharacterMaps() => new()
    {
        // (what, cmap, still loads)
        { "a group that ends at the last 32-bit value", Format12((0xFFFFFFF0, 0xFFFFFFFF, 5)), true },
        { "a group from Unicode's end to the last 32-bit value", Format12(('A', 'A', 3), (0x10FFF0, 0xFFFFFFFF, 5)), true },
        { "more groups than the table holds", WithGroupCount(Format12(('A', 'Z', 3)), uint.MaxValue), false },
        { "groups that cover Unicode many times over", Format12([.. Enumerable.Repeat<(uint, uint, uint)>((0, 0x10FFFF, 1), 64)]), false },
        { "segments that cover the basic plane many times over", Format4([.. Enumerable.Repeat<(ushort, ushort)>((0, 0xFFFE), 64)]), false },
    };

    [Theory]
    [MemberData(nameof(CraftedCharacterMaps))]
    public void Crafted_character_maps_end_in_bounded_time(string what, byte[] cmap, bool loads)
    {
        Assert.Equal(loads, Bounded(Font(("cmap", cmap)), what));
    }

    [Fact]
    public void A_group_past_Unicode_maps_what_lies_inside_it_and_nothing_beyond()
    {
        var face = FontFile.Load(Font(("cmap", Format12(('A', 'A', 3), (0x10FFFE, 0xFFFFFFFF, 5)))), name: "past Unicode");

        Assert.Equal(3, face.CharacterCount);
        Assert.True(face.HasCharacter(0x10FFFF) && face.HasCharacter('A'));
    }

    [Fact]
    public void A_collection_face_that_names_the_whole_file_as_each_of_many_tables_is_refused()
    {
        const int tables = 2000;
        var data = new byte[12 + 4 + 12 + tables * 16];
        "ttcf"u8.CopyTo(data);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12), 16);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(16 + 4), tables);
        for (var i = 0; i < tables; i++)
        {
            var record = data.AsSpan(16 + 12 + i * 16);
            BinaryPrimitives.WriteUInt32BigEndian(record, 0x61610000u + (uint)i);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)data.Length);
        }

        Assert.Contains("has tables of", Assert.Throws<InvalidDataException>(() => FontFile.Load(data, 0, "many tables")).Message);
    }

    /// <summary>A font file of the tables layout needs (head, hhea, hmtx) and <paramref name="tables"/>.</summary>
    private static byte[] Font(params (string Tag, byte[] Bytes)[] tables)
    {
        var head = new byte[54];
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), 2);
        var hmtx = new byte[8];
        BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(4), 500);
        (string Tag, byte[] Bytes)[] all = [("head", head), ("hhea", hhea), ("hmtx", hmtx), .. tables];
        var offset = 12 + all.Length * 16;
        var file = new byte[offset + all.Sum(t => t.Bytes.Length)];
        BinaryPrimitives.WriteUInt32BigEndian(file, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(4), (ushort)all.Length);
        for (var i = 0; i < all.Length; i++)
        {
            var record = file.AsSpan(12 + i * 16);
            System.Text.Encoding.ASCII.GetBytes(all[i].Tag, record);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)all[i].Bytes.Length);
            all[i].Bytes.CopyTo(file, offset);
            offset += all[i].Bytes.Length;
        }
        return file;
    }

    /// <summary>A character map of one Windows subtable of <paramref name="format"/>, <paramref name="length"/> bytes long from offset 12.</summary>
    private static byte[] CharacterMap(ushort encoding, ushort format, int length)
    {
        var cmap = new byte[12 + length];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), encoding);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(12), format);
        return cmap;
    }

    /// <summary>A character map with one full-Unicode subtable of (first, last, first glyph) groups.</summary>
    private static byte[] Format12(params (uint First, uint Last, uint Glyph)[] groups)
    {
        var cmap = CharacterMap(encoding: 10, format: 12, 16 + groups.Length * 12);
        var sub = cmap.AsSpan(12);
        BinaryPrimitives.WriteUInt32BigEndian(sub[4..], (uint)sub.Length);
        BinaryPrimitives.WriteUInt32BigEndian(sub[12..], (uint)groups.Length);
        for (var g = 0; g < groups.Length; g++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(sub[(16 + g * 12)..], groups[g].First);
            BinaryPrimitives.WriteUInt32BigEndian(sub[(20 + g * 12)..], groups[g].Last);
            BinaryPrimitives.WriteUInt32BigEndian(sub[(24 + g * 12)..], groups[g].Glyph);
        }
        return cmap;
    }

    private static byte[] WithGroupCount(byte[] cmap, uint count)
    {
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(12 + 12), count);
        return cmap;
    }

    /// <summary>A character map with one basic-plane subtable of (first, last) segments, each mapped by a delta of 1.</summary>
    private static byte[] Format4(params (ushort First, ushort Last)[] segments)
    {
        var count = segments.Length + 1;
        var cmap = CharacterMap(encoding: 1, format: 4, 16 + count * 8);
        var sub = cmap.AsSpan(12);
        BinaryPrimitives.WriteUInt16BigEndian(sub[2..], (ushort)sub.Length);
        BinaryPrimitives.WriteUInt16BigEndian(sub[6..], (ushort)(count * 2));
        var ends = 14;
        var starts = ends + count * 2 + 2;
        var deltas = starts + count * 2;
        for (var s = 0; s < count; s++)
        {
            // The last segment is the closing 0xFFFF one that every map ends with.
            var (first, last) = s < segments.Length ? segments[s] : ((ushort)0xFFFF, (ushort)0xFFFF);
            BinaryPrimitives.WriteUInt16BigEndian(sub[(ends + s * 2)..], last);
            BinaryPrimitives.WriteUInt16BigEndian(sub[(starts + s * 2)..], first);
            BinaryPrimitives.WriteInt16BigEndian(sub[(deltas + s * 2)..], 1);
        }
        return cmap;
    }
}
