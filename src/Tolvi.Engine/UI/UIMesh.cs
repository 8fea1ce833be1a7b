using System.Runtime.InteropServices;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.UI;

/// <summary>The mesh of a graphic in its own rect-transform space; rebuilt only when the graphic is dirty.</summary>
public sealed class UIMesh
{
    public List<Vertex> Vertices { get; } = [];

    public List<int> Indices { get; } = [];

    public List<SubMesh> SubMeshes { get; } = [];

    internal ReadOnlySpan<int> IndexSpan => CollectionsMarshal.AsSpan(Indices);

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        SubMeshes.Clear();
    }
}
