namespace Tolvi.Engine.Rendering;

/// <summary>The encoded picture formats the engine reads.</summary>
public enum ImageFormat
{
    Png,
    Jpeg,
    Gif,
    Bmp,
}
