using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.UI;

/// <summary>
/// A run of a mesh's indices drawn with one texture (null: the graphic's own) and one material
/// (null: the graphic's own). Its position in <see cref="UIMesh.SubMeshes"/> is its material index.
/// </summary>
public readonly record struct SubMesh(int FirstIndex, int IndexCount, Texture2D? Texture, Material? Material = null);
