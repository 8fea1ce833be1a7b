using Tolvi.Engine.Core;

namespace Tolvi.Engine.Rendering;

/// <summary>The image decoder of this run, installed by the backend.</summary>
public static class Images
{
    public static IImageDecoder? Decoder
    {
        get => EngineRuntime.Current.ImageDecoder;
        set => EngineRuntime.Current.ImageDecoder = value;
    }

    public static Texture2D Decode(ReadOnlySpan<byte> encoded, string name) =>
        (Decoder ?? throw new InvalidOperationException($"No image decoder is installed to read '{name}'.")).Decode(encoded, name);
}
