namespace Tolvi.Engine.Rendering;

/// <summary>
/// A run of triangles of a <see cref="DrawList"/> that share a texture, a material and a clip
/// rectangle. A batch with its own <see cref="Vertices"/> and <see cref="Indices"/> (a retained
/// interface mesh) indexes those; otherwise it indexes the list's arrays.
/// </summary>
public readonly record struct DrawBatch(int FirstIndex, int IndexCount, Texture2D Texture, Material Material, RectangleF? Clip,
    Vertex[]? Vertices = null, int[]? Indices = null);
