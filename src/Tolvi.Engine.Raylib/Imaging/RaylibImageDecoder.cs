using Raylib_cs;
using Tolvi.Engine.Rendering;
using EngineTexture = Tolvi.Engine.Rendering.Texture2D;

namespace Tolvi.Engine.Raylib.Imaging;

/// <summary>
/// Decodes PNG, JPEG, BMP, QOI and GIF (first frame) bytes with Raylib's image loader into RGBA
/// textures, bottom row first. Needs no window, so headless runs can use it too.
/// </summary>
public sealed class RaylibImageDecoder : IImageDecoder
{
    public RaylibImageDecoder()
    {
        RaylibLog.Configure();
    }

    public unsafe EngineTexture Decode(ReadOnlySpan<byte> encoded, string name)
    {
        var fileType = FileTypeOf(encoded);
        if (fileType.IsEmpty)
            throw new InvalidDataException($"Image '{name}' is not in a known format (PNG, JPEG, BMP, QOI or GIF).");
        Image image;
        fixed (byte* data = encoded)
        fixed (byte* type = fileType)
            image = Raylib_cs.Raylib.LoadImageFromMemory((sbyte*)type, data, encoded.Length);
        if (image.Data is null || image.Width <= 0 || image.Height <= 0)
            throw new InvalidDataException($"Image '{name}' is damaged: it could not be decoded.");
        try
        {
            Raylib_cs.Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                throw new InvalidDataException($"Image '{name}' has pixels that cannot be turned into RGBA.");
            // Raylib keeps the top row first; engine textures keep the bottom row first.
            Raylib_cs.Raylib.ImageFlipVertical(&image);
            var texture = new EngineTexture(image.Width, image.Height, name);
            new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height).CopyTo(texture.Pixels);
            return texture;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>The extension Raylib expects (NUL-terminated), from the file's signature.</summary>
    private static ReadOnlySpan<byte> FileTypeOf(ReadOnlySpan<byte> encoded) => encoded switch
    {
        [0x89, 0x50, 0x4E, 0x47, ..] => ".png\0"u8,
        [0xFF, 0xD8, 0xFF, ..] => ".jpg\0"u8,
        [0x42, 0x4D, ..] => ".bmp\0"u8,
        [0x71, 0x6F, 0x69, 0x66, ..] => ".qoi\0"u8,
        [0x47, 0x49, 0x46, ..] => ".gif\0"u8,
        _ => default,
    };
}
