using System.Numerics;

namespace Tolvi.Engine.Rendering;

/// <summary>
/// What a frame draws, in screen pixels with the origin at the bottom-left and y up, in painter's
/// order. Reused from frame to frame: after warm-up, filling it allocates nothing. Most batches
/// index the list's own arrays; retained batches (<see cref="AddRetained"/>) carry arrays that their
/// owner keeps from frame to frame, so an unchanged interface is drawn without copying its meshes.
/// </summary>
public sealed class DrawList
{
    private Vertex[] _vertices = new Vertex[1024];
    private int[] _indices = new int[1536];
    private readonly List<DrawBatch> _batches = [];

    public Color ClearColor { get; set; } = Color.Black;

    public Vector2 ScreenSize { get; set; }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public ReadOnlySpan<Vertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public IReadOnlyList<DrawBatch> Batches => _batches;

    /// <summary>The vertices that <paramref name="batch"/>'s indices point into.</summary>
    public ReadOnlySpan<Vertex> VerticesOf(in DrawBatch batch) => batch.Vertices is { } own ? own : Vertices;

    /// <summary>The indices that <paramref name="batch"/>'s first index and count select from.</summary>
    public ReadOnlySpan<int> IndicesOf(in DrawBatch batch) => batch.Indices is { } own ? own : Indices;

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        _batches.Clear();
    }

    /// <summary>Adds triangles; <paramref name="indices"/> index into <paramref name="vertices"/>.</summary>
    public void AddTriangles(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture = null, Material? material = null, RectangleF? clip = null)
    {
        if (indices.Length == 0)
            return;
        EnsureCapacity(vertices.Length, indices.Length);
        var baseVertex = VertexCount;
        vertices.CopyTo(_vertices.AsSpan(VertexCount));
        VertexCount += vertices.Length;
        var firstIndex = IndexCount;
        for (var i = 0; i < indices.Length; i++)
            _indices[IndexCount + i] = baseVertex + indices[i];
        IndexCount += indices.Length;
        Append(firstIndex, indices.Length, texture ?? Texture2D.WhiteTexture, material ?? Material.Default, clip);
    }

    /// <summary>
    /// Appends batches that carry their own vertex and index arrays; nothing is copied, so the owner
    /// must leave the arrays as they are until the list has been drawn.
    /// </summary>
    public void AddRetained(List<DrawBatch> batches)
    {
        for (var i = 0; i < batches.Count; i++)
        {
            if (batches[i].Vertices is null || batches[i].Indices is null)
                throw new ArgumentException("a retained batch carries its own vertices and indices", nameof(batches));
        }
        _batches.AddRange(batches);
    }

    /// <summary>Adds an axis-aligned quad; corners in screen pixels.</summary>
    public void AddQuad(RectangleF rect, Color32 color, Texture2D? texture = null, Vector2 uvMin = default, Vector2? uvMax = null, Material? material = null)
    {
        var max = uvMax ?? Vector2.One;
        Span<Vertex> quad =
        [
            new(new Vector3(rect.X, rect.Y, 0), color, uvMin),
            new(new Vector3(rect.X, rect.Y + rect.Height, 0), color, new Vector2(uvMin.X, max.Y)),
            new(new Vector3(rect.X + rect.Width, rect.Y + rect.Height, 0), color, max),
            new(new Vector3(rect.X + rect.Width, rect.Y, 0), color, new Vector2(max.X, uvMin.Y)),
        ];
        AddTriangles(quad, QuadIndices, texture, material);
    }

    /// <summary>Two triangles over four vertices given clockwise from the bottom-left.</summary>
    public static ReadOnlySpan<int> QuadIndices => [0, 1, 2, 2, 3, 0];

    private void Append(int firstIndex, int count, Texture2D texture, Material material, RectangleF? clip)
    {
        if (_batches.Count > 0)
        {
            var last = _batches[^1];
            if (last.Indices is null && ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Material, material) && last.Clip == clip && last.FirstIndex + last.IndexCount == firstIndex)
            {
                _batches[^1] = last with { IndexCount = last.IndexCount + count };
                return;
            }
        }
        _batches.Add(new DrawBatch(firstIndex, count, texture, material, clip));
    }

    private void EnsureCapacity(int vertices, int indices)
    {
        if (VertexCount + vertices > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + vertices));
        if (IndexCount + indices > _indices.Length)
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + indices));
    }
}
