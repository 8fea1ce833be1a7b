/*
 * Checks that ManagedImageDecoder turns PNG, GIF and BMP bytes into textures with the bottom row
 * first, and that it refuses damaged or oversized pictures with an InvalidDataException naming the
 * image. Good PNGs come from PngFile and crafted headers from CraftedPictures. WithSize, ChunkEnd
 * and Flip then damage a PNG at known byte offsets: an 8-byte signature, the 25-byte IHDR chunk,
 * and IDAT from byte 33. ImageHeader.Read is checked as well, since it gives format and size
 * without decoding.
 */
using System.Buffers.Binary;
using Tolvi.Engine.Rendering;
using Tolvi.TestKit;

using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Rendering;

public class ManagedImageDecoderTests : EngineTest
{
    private readonly ManagedImageDecoder _decoder = new();

    [Fact]
    public void Rgba_png_decodes_with_the_bottom_row_first()
    {
        // Top row red, green; bottom row blue, half-transparent white.
        byte[] pixels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128];

        var texture = _decoder.Decode(PngFile.Encode(2, 2, pixels), "Assets/Art/test.png");

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal("Assets/Art/test.png", texture.Name);
        // Rows are stored top first in the PNG, so y 0 of the texture is the file's second row and
        // starts with blue.
        Assert.Equal(new Color32(0, 0, 255), texture.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 255, 255, 128), texture.GetPixel(1, 0));
        Assert.Equal(new Color32(255, 0, 0), texture.GetPixel(0, 1));
        Assert.Equal(new Color32(0, 255, 0), texture.GetPixel(1, 1));
    }

    [Fact]
    public void Rgb_png_becomes_opaque_rgba()
    {
        // Three bytes a pixel, without alpha; the decoder has to fill in 255.
        byte[] pixels = [10, 20, 30, 40, 50, 60, 70, 80, 90];

        var texture = _decoder.Decode(PngFile.Encode(3, 1, pixels, alpha: false), "rgb");

        Assert.Equal([new Color32(10, 20, 30), new Color32(40, 50, 60), new Color32(70, 80, 90)], texture.Pixels);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("truncated")]
    [InlineData("corrupt")]
    public void Bad_bytes_are_refused_with_the_image_name(string kind)
    {
        var good = PngFile.Encode(4, 4, new byte[4 * 4 * 4]);
        // The truncated file ends after 20 bytes, behind the width in IHDR and before the height.
        // The corrupt one keeps the signature and the start of IHDR, so it is still recognised as
        // a PNG and fails on what follows.
        var bytes = kind switch
        {
            "empty" => [],
            "text" => "not an image"u8.ToArray(),
            "truncated" => good[..20],
            _ => [.. good[..16], .. Enumerable.Repeat((byte)0xAB, good.Length - 16)],
        };

        var error = Assert.Throws<InvalidDataException>(() => _decoder.Decode(bytes, "Assets/Art/bad.png"));

        Assert.Contains("Assets/Art/bad.png", error.Message);
    }

    /// <summary>
    /// The BMP's negative height marks rows stored top first and must be reported as 30000.
    /// 8000×8000 is 64 million pixels, refused by the total though each side passes. The two flips
    /// hit the last checksum byte of IDAT and the first of IHDR, at 8 + 8 + 13 = 29. Cutting 12
    /// bytes removes exactly the empty IEND chunk, and a GIF of 8 bytes stops after its width.
    /// </summary>
    public static TheoryData<string, byte[], string> Crafted() => new()
    {
        { "206 KiB JPEG declaring 6000×6000", CraftedPictures.Jpeg(6000, 6000, 206 * 1024), "declares 6000×6000 pixels" },
        { "35-byte GIF declaring 16000×16000", CraftedPictures.Gif(16000, 16000), "declares 16000×16000 pixels" },
        { "BMP declaring 30000×30000", CraftedPictures.Bmp(30000, -30000), "declares 30000×30000 pixels" },
        { "PNG declaring 100000×1", WithSize(PngFile.Encode(1, 1, new byte[4]), 100000, 1), "declares 100000×1 pixels" },
        { "PNG within each side but past the pixel count", WithSize(PngFile.Encode(1, 1, new byte[4]), 8000, 8000), "declares 8000×8000 pixels" },
        { "PNG whose IDAT fails its checksum (as xcsn0g01)", Flip(PngFile.Encode(4, 4, new byte[64]), ChunkEnd("IDAT") - 1), "its IDAT chunk fails its checksum" },
        { "PNG whose IHDR fails its checksum (as xhdn0g08)", Flip(PngFile.Encode(4, 4, new byte[64]), 8 + 8 + 13), "its IHDR chunk fails its checksum" },
        { "PNG cut inside IDAT", PngFile.Encode(4, 4, new byte[64])[..50], "runs past the end" },
        { "PNG cut before IEND", PngFile.Encode(4, 4, new byte[64])[..^12], "ends before its IEND chunk" },
        { "JPEG cut before its frame header", CraftedPictures.Jpeg(10, 10, 64)[..22], "does not say its size" },
        { "JPEG declaring a height of 0", CraftedPictures.Jpeg(10, 0, 64), "declares a size of 10×0 pixels" },
        { "GIF cut inside its screen", CraftedPictures.Gif(4, 4)[..8], "does not say its size" },
    };

    [Theory]
    [MemberData(nameof(Crafted))]
    public void A_picture_past_the_limits_or_its_checksums_is_refused_from_its_header_before_decoding(string kind, byte[] bytes, string refusal)
    {
        // The counter covers this thread alone, and the picture's bytes were made before it is
        // read. Decoding 6000×6000 at 4 bytes a pixel would take 144 MB, far over the 4 MiB
        // allowed below.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => _decoder.Decode(bytes, "Assets/Art/crafted"));
        Assert.True(error.Message.Contains(refusal, StringComparison.Ordinal), $"{kind}: {error.Message}");
        Assert.Contains("Assets/Art/crafted", error.Message);
        // Nothing near the declared size was allocated: the header alone refused it.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 4 << 20, kind);
    }

    [Fact]
    public void Gif_and_bmp_decode_and_their_headers_give_the_size()
    {
        byte[] gif = [0x47, 0x49, 0x46, 0x38, 0x39, 0x61, 1, 0, 1, 0, 0x80, 0, 0, 0xFF, 0, 0, 0, 0, 0, 0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0, 2, 2, 0x44, 1, 0, 0x3B];
        Assert.Equal(new ImageHeader(ImageFormat.Gif, 1, 1), ImageHeader.Read(gif, "dot.gif"));
        Assert.Equal(new Color32(255, 0, 0), _decoder.Decode(gif, "dot.gif").GetPixel(0, 0));

        // Pixels follow the header as blue, green, red, alpha, so 10, 20, 30 is read as the colour
        // (30, 20, 10).
        byte[] bmp = [.. CraftedPictures.Bmp(2, 1), 10, 20, 30, 255, 40, 50, 60, 255];
        Assert.Equal(new ImageHeader(ImageFormat.Bmp, 2, 1), ImageHeader.Read(bmp, "two.bmp"));
        var texture = _decoder.Decode(bmp, "two.bmp");
        Assert.Equal((2, 1, new Color32(30, 20, 10)), (texture.Width, texture.Height, texture.GetPixel(0, 0)));

        // Just the header is read here; this JPEG is not decoded.
        Assert.Equal(new ImageHeader(ImageFormat.Jpeg, 640, 480), ImageHeader.Read(CraftedPictures.Jpeg(640, 480, 100), "photo.jpg"));
        // The picture is 2 wide, one more than this limit, so the same bytes that decoded above
        // are now refused.
        var small = new ManagedImageDecoder { MaxSide = 1 };
        Assert.Contains("at most 1 a side", Assert.Throws<InvalidDataException>(() => small.Decode(bmp, "two.bmp")).Message);
    }

    /// <summary>
    /// Changes the given array in place and returns it, so pass a freshly encoded PNG. Width and
    /// height are big-endian at bytes 16 and 20; the checksum at 29 covers the chunk's type and its
    /// 13 data bytes, 17 from byte 12.
    /// </summary>
    private static byte[] WithSize(byte[] png, int width, int height)
    {
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        // The checksum is made to fit, so only the declared size is wrong.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>Where the first chunk after IHDR ends, for a PNG from <see cref="PngFile"/>: IDAT is that chunk.</summary>
    private static int ChunkEnd(string type)
    {
        var png = PngFile.Encode(4, 4, new byte[64]);
        var idatLength = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(33));
        // The argument does not search for a chunk; it guards the assumption that IDAT comes
        // directly after IHDR.
        Assert.Equal(type, System.Text.Encoding.ASCII.GetString(png, 37, 4));
        return 33 + 12 + idatLength;
    }

    private static byte[] Flip(byte[] bytes, int index)
    {
        // Flipping one bit is certain to change the byte, whatever it held.
        bytes[index] ^= 0x01;
        return bytes;
    }
}
