using System.Buffers.Binary;

namespace Tolvi.Engine.Text;

/// <summary>
/// One face of a TrueType or OpenType file (a collection's face is cut out into a file of its own):
/// which characters it has, its vertical metrics and its advance widths. Rasterising is the
/// <see cref="IGlyphRasterizer"/>'s job; this is what layout needs.
/// </summary>
public sealed class FontFile
{
    // Sorted, separate ranges of a sound character map cover each code point once at most; a map
    // that claims more overlaps itself and would only make the reader loop.
    private const int MaxMappedCodepoints = 0x110000;
    private const uint LastCodepoint = 0x10FFFF;

    /// <summary>
    /// Code point to glyph index. Glyph 0 is not stored by either reader, so an absent key means
    /// that the face lacks the character.
    /// </summary>
    private readonly Dictionary<int, ushort> _cmap = [];
    /// <summary>
    /// Advance widths in font units, indexed by glyph. It may be shorter than the glyph count,
    /// which Advance allows for.
    /// </summary>
    private readonly ushort[] _advances;
    private readonly Dictionary<string, TableRecord> _tables;

    private FontFile(string name, byte[] data)
    {
        Name = name;
        Data = data;
        // The directory comes first because every later step finds its table through it. A start
        // of 0 is right for collections too, since ExtractFace has already rebuilt the face as a
        // plain file.
        var tables = _tables = ReadTableDirectory(data, 0);
        var head = Table(tables, "head", name);
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head.Offset + 18));
        var hhea = Table(tables, "hhea", name);
        Ascender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea.Offset + 4));
        Descender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea.Offset + 6));
        LineGap = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea.Offset + 8));
        var metricCount = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea.Offset + 34));
        var hmtx = Table(tables, "hmtx", name);
        _advances = new ushort[metricCount];
        // An hmtx entry is four bytes, the advance and then a side bearing, so the step is 4 and
        // only the first two bytes are read. If the data ends early, the remaining advances stay
        // 0.
        for (var i = 0; i < metricCount && hmtx.Offset + i * 4 + 2 <= data.Length; i++)
            _advances[i] = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx.Offset + i * 4));
        ReadCmap(data, Table(tables, "cmap", name));
        // ScaleForPixelHeight and GlyphPages divide by this difference, so zero or a negative
        // value is refused here.
        if (Ascender - Descender <= 0)
            throw new InvalidDataException($"font '{name}' has no usable vertical metrics");
    }

    /// <summary>Where the face came from: "file" or "file#index".</summary>
    public string Name { get; }

    /// <summary>The face as a stand-alone font file, for rasterisers.</summary>
    public byte[] Data { get; }

    public int UnitsPerEm { get; }

    /// <summary>Font units above the baseline (positive).</summary>
    public int Ascender { get; }

    /// <summary>Font units below the baseline (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>
    /// Counts mapped code points, not glyphs: two characters that share a glyph count twice.
    /// </summary>
    public int CharacterCount => _cmap.Count;

    /// <summary>Reads face <paramref name="index"/> of a font file or collection; throws <see cref="InvalidDataException"/> on a damaged file.</summary>
    public static FontFile Load(byte[] data, int index = 0, string name = "font")
    {
        try
        {
            var label = index == 0 ? name : $"{name}#{index}";
            // Twelve bytes cover the collection's tag, version and face count, so the count can be
            // read at byte 8. A shorter file goes on as a single face, and its failing reads
            // become the exception below.
            if (data.Length >= 12 && data.AsSpan(0, 4).SequenceEqual("ttcf"u8))
                return new FontFile(label, ExtractFace(data, index, name));
            if (index != 0)
                throw new InvalidDataException($"font '{name}' is not a collection, it has no face {index}");
            return new FontFile(label, data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or ArgumentException)
        {
            // Slices and reads past the end of the data throw these types. InvalidDataException is
            // not among them, so the more precise messages thrown further down pass through
            // unchanged.
            throw new InvalidDataException($"font '{name}' is damaged: {e.Message}", e);
        }
    }

    /// <summary>
    /// The file is read before the guarded overload starts, so I/O errors reach the caller as they
    /// are.
    /// </summary>
    public static FontFile Load(string path, int index = 0) => Load(File.ReadAllBytes(path), index, path);

    /// <summary>Scale from font units to pixels for a line of <paramref name="pixelHeight"/> from ascender to descender.</summary>
    public float ScaleForPixelHeight(float pixelHeight) => pixelHeight / (Ascender - Descender);

    public bool HasCharacter(int codepoint) => _cmap.ContainsKey(codepoint);

    /// <summary>
    /// Returns 0, the glyph number that fonts reserve for missing characters, when the face lacks
    /// the code point.
    /// </summary>
    public int GlyphIndex(int codepoint) => _cmap.TryGetValue(codepoint, out var glyph) ? glyph : 0;

    /// <summary>Advance width of a character in font units (0 when the face lacks it).</summary>
    public int Advance(int codepoint)
    {
        if (!_cmap.TryGetValue(codepoint, out var glyph) || _advances.Length == 0)
            return 0;
        // Glyphs beyond the last entry share its advance, as the format prescribes for runs of
        // equal width: with 3 entries, glyph 10 uses entry 2.
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    /// <summary>Where table <paramref name="tag"/> lies in <see cref="Data"/>; its bounds are inside the data.</summary>
    internal bool TryGetTable(string tag, out int offset, out int length)
    {
        // When the tag is absent, table is the default record, so offset and length both come out
        // as 0.
        var found = _tables.TryGetValue(tag, out var table);
        (offset, length) = (table.Offset, table.Length);
        return found;
    }

    public override string ToString() => Name;

    private readonly record struct TableRecord(string Tag, int Offset, int Length, uint Checksum);

    private static Dictionary<string, TableRecord> ReadTableDirectory(byte[] data, int start)
    {
        // The table count is at byte 4 and the 16-byte records begin at byte 12, each holding tag,
        // checksum, offset and length. Only the directory is relative to start; table offsets
        // count from the beginning of the data, in a collection as well.
        var count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(start + 4));
        var tables = new Dictionary<string, TableRecord>(count);
        for (var i = 0; i < count; i++)
        {
            var record = data.AsSpan(start + 12 + i * 16, 16);
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // An offset or length above int.MaxValue turns negative in the cast and is refused;
            // the sum is taken as long so that it cannot wrap. Later slices of a whole table rely
            // on this check.
            if (offset < 0 || length < 0 || (long)offset + length > data.Length)
                throw new InvalidDataException($"table '{tag}' lies outside the file");
            tables[tag] = new TableRecord(tag, offset, length, BinaryPrimitives.ReadUInt32BigEndian(record[4..]));
        }
        return tables;
    }

    private static TableRecord Table(Dictionary<string, TableRecord> tables, string tag, string name) =>
        tables.TryGetValue(tag, out var table) ? table : throw new InvalidDataException($"font '{name}' has no '{tag}' table");

    /// <summary>Copies one face of a collection into a file of its own, its tables moved to new offsets.</summary>
    private static byte[] ExtractFace(byte[] data, int index, string name)
    {
        var faceCount = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (index < 0 || index >= faceCount)
            throw new InvalidDataException($"font collection '{name}' has {faceCount} faces, not a face {index}");
        var start = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + index * 4));
        var tables = ReadTableDirectory(data, start).Values.OrderBy(t => t.Tag, StringComparer.Ordinal).ToArray();
        // One face's tables do not overlap, so they fit in the file: more is one table counted many times over.
        var tableBytes = tables.Sum(t => (long)t.Length);
        if (tableBytes > data.Length)
            throw new InvalidDataException($"font collection '{name}' face {index} has tables of {tableBytes} bytes in a file of {data.Length}");
        var headerSize = 12 + tables.Length * 16;
        var size = headerSize + tables.Sum(t => (t.Length + 3) & ~3);
        var result = new byte[size];
        data.AsSpan(start, 12).CopyTo(result);
        var offset = headerSize;
        for (var i = 0; i < tables.Length; i++)
        {
            var table = tables[i];
            var record = result.AsSpan(12 + i * 16, 16);
            System.Text.Encoding.ASCII.GetBytes(table.Tag, record);
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], table.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)table.Length);
            data.AsSpan(table.Offset, table.Length).CopyTo(result.AsSpan(offset));
            offset += (table.Length + 3) & ~3;
        }
        return result;
    }

    private void ReadCmap(byte[] data, TableRecord cmap)
    {
        // Subtable offsets count from the start of this table, so the slice makes them direct
        // indexes, and a read past its end throws.
        var span = data.AsSpan(cmap.Offset, cmap.Length);
        var count = BinaryPrimitives.ReadUInt16BigEndian(span[2..]);
        var best = -1;
        var bestRank = int.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var platform = BinaryPrimitives.ReadUInt16BigEndian(span[(4 + i * 8)..]);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(span[(6 + i * 8)..]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(8 + i * 8)..]);
            var format = BinaryPrimitives.ReadUInt16BigEndian(span[offset..]);
            // Prefer full Unicode (format 12), then the basic plane (format 4).
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            // The strict comparison keeps the first of equally ranked subtables. An unsupported
            // one has the rank bestRank starts with, so it is not chosen, and best stays -1 if
            // nothing else turns up.
            if (rank < bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }
        if (best < 0)
            throw new InvalidDataException($"font '{Name}' has no Unicode character map");
        var sub = span[best..];
        if (BinaryPrimitives.ReadUInt16BigEndian(sub) == 12)
            ReadFormat12(sub);
        else
            ReadFormat4(sub);
    }

    /// <summary>Counts <paramref name="count"/> more code points read from the character map against the bound of any sound one.</summary>
    private void Visit(ref long visited, long count)
    {
        visited += count;
        if (visited > MaxMappedCodepoints)
            throw new InvalidDataException($"font '{Name}' has a character map whose ranges cover more than all of Unicode");
    }

    private void ReadFormat4(ReadOnlySpan<byte> sub)
    {
        var visited = 0L;
        var segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
        var ends = 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(ends + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(starts + s * 2)..]);
            var delta = BinaryPrimitives.ReadInt16BigEndian(sub[(deltas + s * 2)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(sub[(rangeOffsets + s * 2)..]);
            if (end >= start)
                Visit(ref visited, end - start + 1);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    var at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    if (at + 2 > sub.Length)
                        continue;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(sub[at..]);
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    _cmap[c] = (ushort)glyph;
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> sub)
    {
        var groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
        if (groups > (sub.Length - 16) / 12)
            throw new InvalidDataException($"font '{Name}' has a character map of {groups} groups in {sub.Length} bytes");
        var visited = 0L;
        for (var g = 0; g < groups; g++)
        {
            var group = sub[(16 + g * 12)..];
            var start = BinaryPrimitives.ReadUInt32BigEndian(group);
            var end = Math.Min(BinaryPrimitives.ReadUInt32BigEndian(group[4..]), LastCodepoint);
            var glyph = BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
            // Code points past Unicode's last are no characters; such a group's end would make the counter wrap.
            if (start > end)
                continue;
            Visit(ref visited, end - start + 1L);
            for (var c = (int)start; c <= end; c++)
            {
                var id = glyph + (uint)(c - start);
                if (id != 0 && id <= ushort.MaxValue)
                    _cmap[c] = (ushort)id;
            }
        }
    }
}
