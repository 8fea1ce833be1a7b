namespace Tolvi.Engine.Rendering;

/// <summary>The image decoder of this process, installed by the backend.</summary>
public static class Images
{
    public static IImageDecoder? Decoder { get; set; }

    public static Texture2D Decode(ReadOnlySpan<byte> encoded, string name) =>
        (Decoder ?? throw new InvalidOperationException($"No image decoder is installed to read '{name}'.")).Decode(encoded, name);
}
