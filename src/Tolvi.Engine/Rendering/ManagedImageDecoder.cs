using StbImageSharp;

namespace Tolvi.Engine.Rendering;

/// <summary>
/// Decodes PNG, JPEG, BMP and GIF (first frame) bytes into RGBA textures, bottom row first, in
/// managed code: no window and no native library, so headless runs and tests decode real pictures.
/// </summary>
public sealed class ManagedImageDecoder : IImageDecoder
{
    public Texture2D Decode(ReadOnlySpan<byte> encoded, string name)
    {
        if (!IsKnownFormat(encoded))
            throw new InvalidDataException($"Image '{name}' is not in a known format (PNG, JPEG, BMP or GIF).");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Image '{name}' is damaged: {e.Message}", e);
        }
        if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4)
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

    private static bool IsKnownFormat(ReadOnlySpan<byte> encoded) => encoded switch
    {
        [0x89, 0x50, 0x4E, 0x47, ..] => true,
        [0xFF, 0xD8, 0xFF, ..] => true,
        [0x42, 0x4D, ..] => true,
        [0x47, 0x49, 0x46, ..] => true,
        _ => false,
    };
}
