using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Tolvi.Engine.Rendering;

/// <summary>
/// The chunk checksums of a PNG. The decoder does not look at them, so a file damaged in transit or
/// on disk would show as wrong pixels; it is refused instead, as common decoders refuse it.
/// </summary>
internal static class PngChecksums
{
    private const int SignatureLength = 8;

    /// <exception cref="InvalidDataException">A chunk is cut short or fails its checksum, or the file ends before its last chunk.</exception>
    public static void Verify(ReadOnlySpan<byte> png, string name)
    {
        var at = SignatureLength;
        while (true)
        {
            if (png.Length - at < 12)
                throw new InvalidDataException($"Image '{name}' is damaged: it ends before its IEND chunk.");
            var length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            if (length > png.Length - at - 12)
                throw new InvalidDataException($"Image '{name}' is damaged: a chunk runs past the end of the file.");
            var typeAndData = png.Slice(at + 4, 4 + (int)length);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]);
            if (Crc32.HashToUInt32(typeAndData) != stored)
                throw new InvalidDataException($"Image '{name}' is damaged: its {Encoding.ASCII.GetString(typeAndData[..4])} chunk fails its checksum.");
            if (typeAndData[..4].SequenceEqual("IEND"u8))
                return;
            at += 12 + (int)length;
        }
    }
}
