using System.Numerics;
using System.Runtime.InteropServices;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.UI;

/// <summary>
/// Collects a graphic's vertices and triangles while its mesh is rebuilt, and hands them to mesh
/// modifiers. A modifier may read the triangles as a stream (three vertices each), clear the
/// builder and add a new stream; sub-meshes survive that as long as the triangle count stays.
/// </summary>
public sealed class VertexBuilder
{
    private readonly List<Vertex> _vertices = [];
    private readonly List<int> _indices = [];
    private readonly List<SubMesh> _parts = [];

    public int CurrentVertexCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    internal IReadOnlyList<SubMesh> Parts => _parts;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
        _parts.Clear();
    }

    public void AddVertex(Vertex vertex) => _vertices.Add(vertex);

    public void AddVertex(Vector3 position, Color32 color, Vector2 uv0) => _vertices.Add(new Vertex(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four vertices given clockwise from the bottom-left and their two triangles.</summary>
    public void AddQuad(Vertex bottomLeft, Vertex topLeft, Vertex topRight, Vertex bottomRight)
    {
        var start = _vertices.Count;
        _vertices.Add(bottomLeft);
        _vertices.Add(topLeft);
        _vertices.Add(topRight);
        _vertices.Add(bottomRight);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public Vertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, Vertex vertex) => _vertices[index] = vertex;

    /// <summary>Starts a sub-mesh at the current index; earlier indices belong to the previous one.</summary>
    public void BeginSubMesh(Texture2D? texture, Material? material = null)
    {
        CloseLastPart();
        _parts.Add(new SubMesh(_indices.Count, 0, texture, material));
    }

    /// <summary>Replaces <paramref name="stream"/>'s content by the triangles, three vertices per triangle.</summary>
    public void GetTriangleStream(List<Vertex> stream)
    {
        stream.Clear();
        foreach (var index in _indices)
            stream.Add(_vertices[index]);
    }

    /// <summary>Adds whole triangles from <paramref name="stream"/>; trailing vertices that make no triangle are kept as vertices only.</summary>
    public void AddTriangleStream(List<Vertex> stream)
    {
        var start = _vertices.Count;
        _vertices.AddRange(stream);
        for (var i = 0; i + 2 < stream.Count; i += 3)
            AddTriangle(start + i, start + i + 1, start + i + 2);
    }

    internal void FillMesh(UIMesh mesh, IReadOnlyList<SubMesh> partsBeforeModifiers, int indexCountBeforeModifiers)
    {
        mesh.Clear();
        mesh.Vertices.AddRange(CollectionsMarshal.AsSpan(_vertices));
        mesh.Indices.AddRange(CollectionsMarshal.AsSpan(_indices));
        CloseLastPart();
        var parts = _parts.Count > 0 ? (IReadOnlyList<SubMesh>)_parts : partsBeforeModifiers;
        if (_parts.Count == 0 && indexCountBeforeModifiers != _indices.Count)
        {
            // A modifier changed the triangle count: the old ranges no longer apply, keep one run.
            mesh.SubMeshes.Add(new SubMesh(0, _indices.Count, parts.Count > 0 ? parts[0].Texture : null, parts.Count > 0 ? parts[0].Material : null));
            return;
        }
        if (parts.Count == 0)
        {
            mesh.SubMeshes.Add(new SubMesh(0, _indices.Count, null));
            return;
        }
        foreach (var part in parts)
        {
            if (part.IndexCount > 0)
                mesh.SubMeshes.Add(part);
        }
    }

    internal void CopyParts(List<SubMesh> into)
    {
        CloseLastPart();
        into.Clear();
        into.AddRange(_parts);
    }

    private void CloseLastPart()
    {
        if (_parts.Count == 0)
            return;
        var last = _parts[^1];
        _parts[^1] = last with { IndexCount = _indices.Count - last.FirstIndex };
    }
}
