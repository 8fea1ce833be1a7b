using System.Numerics;
using System.Runtime.InteropServices;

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
    /// Appends <paramref name="count"/> quads, each two triangles (a, b, c) (c, d, a) over four
    /// vertices, and hands back the list's own vertices of them, four a quad, for the caller to fill
    /// in place (clockwise from the bottom-left, as <see cref="QuadIndices"/>). Every field is
    /// stale until written; the span is valid until the next add.
    /// </summary>
    public Span<Vertex> AddQuads(int count, Texture2D? texture = null, Material? material = null, RectangleF? clip = null)
    {
        if (count <= 0)
            return [];
        EnsureCapacity(count * 4, count * 6);
        var firstVertex = VertexCount;
        var firstIndex = IndexCount;
        var indices = _indices.AsSpan(firstIndex, count * 6);
        for (int q = 0, corner = firstVertex; q < indices.Length; q += 6, corner += 4)
        {
            indices[q] = corner;
            indices[q + 1] = corner + 1;
            indices[q + 2] = corner + 2;
            indices[q + 3] = corner + 2;
            indices[q + 4] = corner + 3;
            indices[q + 5] = corner;
        }
        VertexCount += count * 4;
        IndexCount += count * 6;
        Append(firstIndex, count * 6, texture ?? Texture2D.WhiteTexture, material ?? Material.Default, clip);
        return _vertices.AsSpan(firstVertex, count * 4);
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

    /// <summary>
    /// Where drawing may begin: just past the last quad that covers the whole screen in one opaque
    /// colour (untextured, no clip, a material no registered shader draws), as the batch and the
    /// index within it, with that colour. Nothing before it can show, so a backend clears with the
    /// colour and starts there — a screen's full-size background then costs what a clear costs.
    /// (0, 0) and the clear colour when there is no such quad.
    /// </summary>
    public (int Batch, int Index) FindBackdrop(out Color32 color)
    {
        color = ClearColor.ToColor32();
        if (ScreenSize.X <= 0 || ScreenSize.Y <= 0)
            return (0, 0);
        for (var b = _batches.Count - 1; b >= 0; b--)
        {
            var batch = _batches[b];
            if (!ReferenceEquals(batch.Texture, Texture2D.WhiteTexture) || batch.Clip is { } clip && !Covers(clip) || Shaders.TryGet(batch.Material.Shader, out _))
                continue;
            var tint = batch.Material.Color.ToColor32();
            if (tint.A != 255)
                continue;
            var vertices = VerticesOf(batch);
            var indices = IndicesOf(batch);
            for (var i = batch.FirstIndex + (batch.IndexCount / 3 - 2) * 3; i >= batch.FirstIndex; i -= 3)
            {
                if (IsOpaqueScreenQuad(vertices, indices.Slice(i, 6)))
                {
                    color = vertices[indices[i]].Color * tint;
                    return (b, i + 6);
                }
            }
        }
        return (0, 0);
    }

    private bool Covers(RectangleF rect) => rect.X <= 0 && rect.Y <= 0 && rect.X + rect.Width >= ScreenSize.X && rect.Y + rect.Height >= ScreenSize.Y;

    /// <summary>Two triangles that split one screen-covering rectangle along a diagonal, all one opaque colour.</summary>
    private bool IsOpaqueScreenQuad(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> quad)
    {
        var colour = vertices[quad[0]].Color;
        if (colour.A != 255)
            return false;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var index in quad)
        {
            ref readonly var v = ref vertices[index];
            if (v.Color != colour)
                return false;
            minX = MathF.Min(minX, v.Position.X);
            minY = MathF.Min(minY, v.Position.Y);
            maxX = MathF.Max(maxX, v.Position.X);
            maxY = MathF.Max(maxY, v.Position.Y);
        }
        if (minX > 0 || minY > 0 || maxX < ScreenSize.X || maxY < ScreenSize.Y)
            return false;
        // Each triangle holds three corners of the box and leaves one out; the two left out must be opposite.
        var missingA = MissingCorner(vertices, quad[..3], minX, minY, maxX, maxY);
        var missingB = MissingCorner(vertices, quad[3..], minX, minY, maxX, maxY);
        return missingA >= 0 && missingB >= 0 && (missingA ^ missingB) == 3;
    }

    /// <summary>The corner (bit 0: right, bit 1: top) a triangle of box corners leaves out; −1 when it is not three distinct corners.</summary>
    private static int MissingCorner(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> triangle, float minX, float minY, float maxX, float maxY)
    {
        var seen = 0;
        foreach (var index in triangle)
        {
            var p = vertices[index].Position;
            var right = p.X == maxX;
            var top = p.Y == maxY;
            if (!right && p.X != minX || !top && p.Y != minY)
                return -1;
            seen |= 1 << ((right ? 1 : 0) | (top ? 2 : 0));
        }
        return BitOperations.PopCount((uint)seen) == 3 ? BitOperations.TrailingZeroCount(~seen & 0xF) : -1;
    }

    private void Append(int firstIndex, int count, Texture2D texture, Material material, RectangleF? clip)
    {
        var batches = CollectionsMarshal.AsSpan(_batches);
        if (batches.Length > 0)
        {
            // In place: a sprite a call, so no copies of the batch on the way.
            ref var last = ref batches[^1];
            if (last.Indices is null && ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Material, material) && last.Clip == clip && last.FirstIndex + last.IndexCount == firstIndex)
            {
                last = last with { IndexCount = last.IndexCount + count };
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
