/*
 * Packs many byte arrays into one archive and gives each back by its key. Write lays out header,
 * index and data in one forward pass over the stream. Open reads just the header and the index,
 * into a dictionary of offsets and lengths; Read later opens the file again and fetches the bytes
 * of one entry. No handle stays open between calls, so the file must remain in place and unchanged
 * for as long as the object is used.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tolvi.Content.Format;

/// <summary>
/// The bundle archive: uncompressed entries behind an index, so one entry is read without touching
/// the others. Layout (little-endian): "TLVB", format u16 = 1, reserved u16 = 0, entry count u32;
/// per entry key length u16, key (UTF-8), data offset u64 from the file start, data length u64;
/// then the data of every entry in index order.
/// </summary>
public sealed class BundleFile
{
    public const ushort FormatVersion = 1;
    private static readonly byte[] Magic = "TLVB"u8.ToArray();

    /// <summary>
    /// Offsets count from the start of the file; Open admits a range only if it lay inside the file
    /// at that time.
    /// </summary>
    private readonly Dictionary<string, (long Offset, long Length)> _entries;

    private BundleFile(string path, Dictionary<string, (long, long)> entries)
    {
        Path = path;
        _entries = entries;
    }

    public string Path { get; }

    public IEnumerable<string> Keys => _entries.Keys;

    /// <summary>Reads the index of the bundle at <paramref name="path"/>; a damaged index throws <see cref="ContentException"/>.</summary>
    public static BundleFile Open(string path)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var length = RandomAccess.GetLength(handle);
        var header = new byte[12];
        if (length < header.Length || RandomAccess.Read(handle, header, 0) != header.Length || !header.AsSpan(0, 4).SequenceEqual(Magic))
            throw new ContentException($"'{System.IO.Path.GetFileName(path)}' is not a bundle");
        if (BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(4)) != FormatVersion)
            throw new ContentException($"'{System.IO.Path.GetFileName(path)}' is a bundle of another format");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(8));
        var entries = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
        long position = header.Length;
        var fixedPart = new byte[16];
        var lengthBytes = new byte[2];
        for (var i = 0u; i < count; i++)
        {
            if (RandomAccess.Read(handle, lengthBytes, position) != 2)
                throw Damaged(path);
            var keyLength = BinaryPrimitives.ReadUInt16LittleEndian(lengthBytes);
            var key = new byte[keyLength];
            if (RandomAccess.Read(handle, key, position + 2) != keyLength || RandomAccess.Read(handle, fixedPart, position + 2 + keyLength) != 16)
                throw Damaged(path);
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(fixedPart);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(fixedPart.AsSpan(8));
            // A stored value above long.MaxValue turns negative in the casts and is refused here.
            // Comparing size with length - offset, rather than offset + size with length, cannot
            // overflow: in a 100-byte file, offset 90 allows a size of up to 10.
            if (offset < 0 || size < 0 || offset > length || size > length - offset)
                throw Damaged(path);
            // Assigning through the indexer lets a repeated key replace the earlier entry instead
            // of throwing.
            entries[Encoding.UTF8.GetString(key)] = (offset, size);
            // Index entries vary in length with their key: a 3-byte key takes 2 + 3 + 16 = 21
            // bytes, so a second entry would start at 12 + 21 = 33.
            position += 2 + keyLength + 16;
        }
        return new BundleFile(path, entries);
    }

    public bool Contains(string key) => _entries.ContainsKey(key);

    /// <summary>The bytes of one entry.</summary>
    public byte[] Read(string key)
    {
        if (!_entries.TryGetValue(key, out var entry))
            throw new ContentException($"bundle '{System.IO.Path.GetFileName(Path)}' has no entry '{key}'");
        if (entry.Length > Array.MaxLength)
            throw new ContentException($"entry '{key}' is too large to load");
        var data = new byte[entry.Length];
        using var handle = File.OpenHandle(Path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var done = 0;
        // One read may return fewer bytes than asked for, so the loop goes on until the array is
        // full. Zero means the file ended early, as when it was shortened after Open. An empty
        // entry skips the loop.
        while (done < data.Length)
        {
            var read = RandomAccess.Read(handle, data.AsSpan(done), entry.Offset + done);
            if (read == 0)
                throw Damaged(Path);
            done += read;
        }
        return data;
    }

    /// <summary>Writes entries in the given order; the same entries always give the same bytes.</summary>
    public static void Write(Stream output, IReadOnlyList<(string Key, byte[] Data)> entries)
    {
        var keys = entries.Select(e => Encoding.UTF8.GetBytes(e.Key)).ToArray();
        // The index holds data offsets but is written before the data, so its whole size is summed
        // first. With a single 3-byte key the data starts at 12 + 21 = 33.
        long offset = 12;
        foreach (var key in keys)
        {
            if (key.Length > ushort.MaxValue)
                throw new ContentException("an asset key is too long for a bundle");
            offset += 2 + key.Length + 16;
        }
        Span<byte> scratch = stackalloc byte[16];
        output.Write(Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(scratch, FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(scratch[2..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(scratch[4..], (uint)entries.Count);
        output.Write(scratch[..8]);
        for (var i = 0; i < entries.Count; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(scratch, (ushort)keys[i].Length);
            output.Write(scratch[..2]);
            output.Write(keys[i]);
            BinaryPrimitives.WriteUInt64LittleEndian(scratch, (ulong)offset);
            BinaryPrimitives.WriteUInt64LittleEndian(scratch[8..], (ulong)entries[i].Data.Length);
            output.Write(scratch);
            offset += entries[i].Data.Length;
        }
        // The data must follow in the same order as the index loop, because the offsets were added
        // up in that order.
        foreach (var (_, data) in entries)
            output.Write(data);
    }

    private static ContentException Damaged(string path) => new($"bundle '{System.IO.Path.GetFileName(path)}' is damaged");
}
