namespace Tolvi.Engine.Rendering;

/// <summary>A run of triangles of a <see cref="DrawList"/> that share a texture, a material and a clip rectangle.</summary>
public readonly record struct DrawBatch(int FirstIndex, int IndexCount, Texture2D Texture, Material Material, RectangleF? Clip);
