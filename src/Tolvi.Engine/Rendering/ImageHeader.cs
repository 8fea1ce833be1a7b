using System.Buffers.Binary;

namespace Tolvi.Engine.Rendering;

/// <summary>
/// What an encoded picture says about itself before any pixel is decoded: its format and size. Read
/// first, so that a small file declaring a huge picture is refused before memory is spent on it.
/// </summary>
public readonly record struct ImageHeader(ImageFormat Format, int Width, int Height)
{
    /// <summary>The most pixels a side that <see cref="Check"/> lets through by default.</summary>
    public const int DefaultMaxSide = 8192;

    /// <summary>The most pixels in all that <see cref="Check"/> lets through by default (64 MiB as RGBA).</summary>
    public const long DefaultMaxPixels = 4096L * 4096;

    public long Pixels => (long)Width * Height;

    /// <summary>The header of <paramref name="encoded"/>, a PNG, JPEG, GIF or BMP.</summary>
    /// <exception cref="InvalidDataException">Not one of those formats, or its header is cut short or damaged; the message names <paramref name="name"/>.</exception>
    public static ImageHeader Read(ReadOnlySpan<byte> encoded, string name)
    {
        var header = encoded switch
        {
            [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, ..] => ReadPng(encoded),
            [0xFF, 0xD8, 0xFF, ..] => ReadJpeg(encoded),
            [0x47, 0x49, 0x46, 0x38, 0x37 or 0x39, 0x61, ..] => ReadGif(encoded),
            [0x42, 0x4D, ..] => ReadBmp(encoded),
            _ => throw new InvalidDataException($"Image '{name}' is not in a known format (PNG, JPEG, BMP or GIF)."),
        };
        if (header is not { } found)
            throw new InvalidDataException($"Image '{name}' is damaged: its header is cut short or does not say its size.");
        if (found.Width <= 0 || found.Height <= 0)
            throw new InvalidDataException($"Image '{name}' is damaged: it declares a size of {found.Width}×{found.Height} pixels.");
        return found;
    }

    /// <summary>Refuses a picture larger than the limits, naming its declared size.</summary>
    /// <exception cref="InvalidDataException">The picture is larger than <paramref name="maxSide"/> a side or <paramref name="maxPixels"/> in all.</exception>
    public void Check(string name, int maxSide = DefaultMaxSide, long maxPixels = DefaultMaxPixels)
    {
        if (Width > maxSide || Height > maxSide || Pixels > maxPixels)
            throw new InvalidDataException($"Image '{name}' is too large: it declares {Width}×{Height} pixels, and at most {maxSide} a side and {maxPixels} in all are read.");
    }

    private static ImageHeader? ReadPng(ReadOnlySpan<byte> data)
    {
        // The signature, then the IHDR chunk: length 13, type, width, height.
        if (data.Length < 24 || !data[12..16].SequenceEqual("IHDR"u8))
            return null;
        var width = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        var height = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        return new ImageHeader(ImageFormat.Png, Clamp(width), Clamp(height));
    }

    private static ImageHeader? ReadJpeg(ReadOnlySpan<byte> data)
    {
        var at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF)
                return null;
            var marker = data[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }
            // Markers without a length: restart markers, start and end of image.
            if (marker is >= 0xD0 and <= 0xD9 || marker == 0x01)
            {
                at += 2;
                continue;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 2)..]);
            if (length < 2)
                return null;
            // A start-of-frame segment (C0–CF but C4, C8 and CC) holds precision, height and width.
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
            {
                if (at + 9 > data.Length)
                    return null;
                return new ImageHeader(ImageFormat.Jpeg, BinaryPrimitives.ReadUInt16BigEndian(data[(at + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]));
            }
            if (marker == 0xDA)
                return null;
            at += 2 + length;
        }
        return null;
    }

    private static ImageHeader? ReadGif(ReadOnlySpan<byte> data) =>
        data.Length < 10 ? null : new ImageHeader(ImageFormat.Gif, BinaryPrimitives.ReadUInt16LittleEndian(data[6..]), BinaryPrimitives.ReadUInt16LittleEndian(data[8..]));

    private static ImageHeader? ReadBmp(ReadOnlySpan<byte> data)
    {
        if (data.Length < 18)
            return null;
        var infoSize = BinaryPrimitives.ReadUInt32LittleEndian(data[14..]);
        if (infoSize == 12)
        {
            return data.Length < 22 ? null
                : new ImageHeader(ImageFormat.Bmp, BinaryPrimitives.ReadUInt16LittleEndian(data[18..]), BinaryPrimitives.ReadUInt16LittleEndian(data[20..]));
        }
        if (data.Length < 26)
            return null;
        // A negative height is a picture stored top row first.
        var width = BinaryPrimitives.ReadInt32LittleEndian(data[18..]);
        var height = BinaryPrimitives.ReadInt32LittleEndian(data[22..]);
        return new ImageHeader(ImageFormat.Bmp, width, height == int.MinValue ? int.MaxValue : Math.Abs(height));
    }

    private static int Clamp(uint value) => value > int.MaxValue ? int.MaxValue : (int)value;
}
