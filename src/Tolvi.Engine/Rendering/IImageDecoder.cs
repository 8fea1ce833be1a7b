namespace Tolvi.Engine.Rendering;

/// <summary>Turns encoded image bytes (PNG, JPEG) into a texture; supplied by the backend.</summary>
public interface IImageDecoder
{
    /// <summary>Returns the texture, or throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    Texture2D Decode(ReadOnlySpan<byte> encoded, string name);
}
