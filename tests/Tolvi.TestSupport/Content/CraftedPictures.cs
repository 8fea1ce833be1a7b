using System.Buffers.Binary;

namespace Tolvi.TestKit;

/// <summary>
/// Small files that declare huge pictures, as an attacker sends them: a header that says one size,
/// and little or nothing after it. A decoder that trusts the header spends memory on the declared size.
/// </summary>
public static class CraftedPictures
{
    /// <summary>A JPEG of <paramref name="totalBytes"/> whose frame header declares <paramref name="width"/>×<paramref name="height"/>.</summary>
    public static byte[] Jpeg(int width, int height, int totalBytes)
    {
        var bytes = new byte[totalBytes];
        byte[] head =
        [
            0xFF, 0xD8,
            0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0,
            0xFF, 0xC0, 0x00, 0x11, 8, 0, 0, 0, 0, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1,
        ];
        head.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(25), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(27), (ushort)width);
        return bytes;
    }

    /// <summary>A 35-byte GIF whose screen and only frame declare <paramref name="width"/>×<paramref name="height"/>.</summary>
    public static byte[] Gif(int width, int height)
    {
        var bytes = new byte[35];
        "GIF89a"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), (ushort)height);
        // No colour table; then an image descriptor of the whole screen, a code size and one tiny data block.
        bytes[13] = 0x2C;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(18), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(20), (ushort)height);
        bytes[23] = 2;
        bytes[24] = 2;
        bytes[25] = 0x4C;
        bytes[26] = 0x01;
        bytes[34] = 0x3B;
        return bytes;
    }

    /// <summary>A BMP header (54 bytes, 32 bits a pixel, no pixels) declaring <paramref name="width"/>×<paramref name="height"/>.</summary>
    public static byte[] Bmp(int width, int height)
    {
        var bytes = new byte[54];
        "BM"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(2), bytes.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(22), height);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(28), 32);
        return bytes;
    }
}
