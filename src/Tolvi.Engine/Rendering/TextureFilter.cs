/*
 * Lists a texture's filter choices; Texture2D starts with Bilinear, not the zero value Point.
 */
namespace Tolvi.Engine.Rendering;

public enum TextureFilter
{
    Point,
    Bilinear,
}
