using StbImageSharp;

namespace Tolvi.Engine.Rendering;

/// <summary>
/// Decodes PNG, JPEG, BMP and GIF (first frame) bytes into RGBA textures, bottom row first, in
/// managed code: no window and no native library, so headless runs and tests decode real pictures.
/// The header is read first: a picture past the size limits, or a PNG that fails its checksums, is
/// refused before any pixel is decoded. Every failure is an <see cref="InvalidDataException"/>.
/// Safe to call from any thread.
/// </summary>
public sealed class ManagedImageDecoder : IImageDecoder
{
    /// <summary>The most pixels a side this decoder reads.</summary>
    public int MaxSide { get; init; } = ImageHeader.DefaultMaxSide;

    /// <summary>The most pixels in all this decoder reads.</summary>
    public long MaxPixels { get; init; } = ImageHeader.DefaultMaxPixels;

    public Texture2D Decode(ReadOnlySpan<byte> encoded, string name)
    {
        var header = ImageHeader.Read(encoded, name);
        header.Check(name, MaxSide, MaxPixels);
        if (header.Format == ImageFormat.Png)
            PngChecksums.Verify(encoded, name);
        try
        {
            return ToTexture(ImageResult.FromMemory(encoded.ToArray(), ColorComponents.RedGreenBlueAlpha), header, name);
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (OutOfMemoryException e)
        {
            throw new InvalidDataException($"Image '{name}' is too large to decode in the memory left ({header.Width}×{header.Height} pixels).", e);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"Image '{name}' is damaged: {e.Message}", e);
        }
    }

    private static Texture2D ToTexture(ImageResult? image, ImageHeader header, string name)
    {
        // NB: the decoder's own idea of the size must be the header's, or the limits above checked another picture.
        if (image is null || image.Width != header.Width || image.Height != header.Height || image.Data.Length < image.Width * image.Height * 4)
            throw new InvalidDataException($"Image '{name}' is damaged: it could not be decoded.");
        var texture = new Texture2D(image.Width, image.Height, name);
        var rowBytes = image.Width * 4;
        // Decoded rows are top row first; engine textures keep the bottom row first.
        for (var row = 0; row < image.Height; row++)
        {
            var source = image.Data.AsSpan((image.Height - 1 - row) * rowBytes, rowBytes);
            for (var x = 0; x < image.Width; x++)
                texture.Pixels[row * image.Width + x] = new Color32(source[x * 4], source[x * 4 + 1], source[x * 4 + 2], source[x * 4 + 3]);
        }
        return texture;
    }
}
