namespace Tolvi.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine parts: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>A part of the sprite, <see cref="Image.FillAmount"/> of it, from the fill origin.</summary>
    Filled,

    /// <summary>The sprite repeated at its native size; with borders, the borders frame the rectangle and the edges and middle repeat.</summary>
    Tiled,
}
