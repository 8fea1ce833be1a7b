using System.Numerics;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Text;

/// <summary>
/// One drawn character: corners in layout units, texture rectangle, colour, italic shear (x shift
/// per unit above the baseline) and the index of its texture in <see cref="TextLayout.Textures"/>.
/// </summary>
public readonly record struct GlyphQuad(int Character, Vector2 Min, Vector2 Max, Vector2 UvMin, Vector2 UvMax, Color32 Color, float Shear, float Baseline, int TextureIndex);
