/*
 * Checks that the decoder turns PNG bytes into a texture with the right size, name and pixels, and
 * that it refuses damaged input. PngFile encodes the input in memory, so the expected pixels are
 * known exactly.
 */
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Tests.Rendering;

public class ManagedImageDecoderTests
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
        // PNG stores the top row first while y 0 is the bottom row of the texture, so the blue
        // pixel, third in the input, is found at (0, 0).
        Assert.Equal(new Color32(0, 0, 255), texture.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 255, 255, 128), texture.GetPixel(1, 0));
        Assert.Equal(new Color32(255, 0, 0), texture.GetPixel(0, 1));
        Assert.Equal(new Color32(0, 255, 0), texture.GetPixel(1, 1));
    }

    [Fact]
    public void Rgb_png_becomes_opaque_rgba()
    {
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
        // The first 16 bytes are the signature and the length and type of the first chunk.
        // "truncated" ends four bytes later, inside the header's data; "corrupt" keeps those 16
        // bytes and the full length but overwrites the rest.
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
}
