using System.Numerics;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Text;

/// <summary>
/// A glyph in the atlas, measured in raster pixels: its bitmap's size, its offset from the pen
/// (x) and from the ascender line down to its top (y), and its advance. A glyph without pixels
/// (a space) has no page.
/// </summary>
public readonly record struct Glyph(Texture2D? Page, Vector2 UvMin, Vector2 UvMax, float Width, float Height, float OffsetX, float OffsetY, float Advance);
