using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.UI;
using Tolvi.UI;

namespace Tolvi.Benchmarks.UI;

/// <summary>
/// The outline's rebuild of a 1,000-glyph text mesh (two triangles a glyph): take the triangle
/// stream, grow every triangle, hand it back; the goal is under 1 ms. The baseline is the same
/// rebuild without the growing.
/// </summary>
[MemoryDiagnoser]
public class OutlineBenchmark
{
    private readonly VertexBuilder _builder = new();
    private readonly List<Vertex> _stream = [];
    private readonly List<Vertex> _glyphs = [];

    [Params(false, true)]
    public bool Outline { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < 1000; i++)
        {
            float x = i % 50 * 12, y = i / 50 * 16;
            Vertex V(float dx, float dy) => new(new Vector3(x + dx, y + dy, 0), Color32.White, new Vector2(dx / 10, dy / 14));
            _glyphs.AddRange([V(0, 0), V(0, 14), V(10, 14), V(10, 14), V(10, 0), V(0, 0)]);
        }
    }

    [Benchmark]
    public int Rebuild()
    {
        _builder.Clear();
        _builder.AddTriangleStream(_glyphs);
        _stream.Clear();
        _builder.GetTriangleStream(_stream);
        if (Outline)
            UIOutline.Process(_stream, 2);
        _builder.Clear();
        _builder.AddTriangleStream(_stream);
        return _builder.CurrentVertexCount;
    }
}
