using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvi.Engine.Core;
using Tolvi.Engine.Physics;

namespace Tolvi.Benchmarks.Physics;

/// <summary>
/// One ray cast among 10,000 2D colliders (a 100 × 100 board of boxes, circles and diamonds); the
/// goal is under 50 µs and no allocation. The baseline is the least such a query can do: the same
/// ray's slab test against a plain array of 10,000 rectangles.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmark
{
    private const int Side = 100;
    private readonly Vector4[] _rectangles = new Vector4[Side * Side];
    private readonly RaycastHit2D[] _hits = new RaycastHit2D[8];
    private Ray _pointer;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                var go = new SceneObject("Tile");
                go.Transform.Position = new Vector3(x, y, 0);
                switch ((x + y) % 3)
                {
                    case 0:
                        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.9f, 0.9f);
                        break;
                    case 1:
                        go.AddComponent<CircleCollider2D>().Radius = 0.45f;
                        break;
                    default:
                        go.AddComponent<PolygonCollider2D>().Points = [new(0, -0.45f), new(0.45f, 0), new(0, 0.45f), new(-0.45f, 0)];
                        break;
                }
                _rectangles[y * Side + x] = new Vector4(x - 0.45f, y - 0.45f, x + 0.45f, y + 0.45f);
            }
        }
        _pointer = new Ray(new Vector3(50.2f, 50.1f, -10), Vector3.UnitZ);
        // Place every collider once, as the first query of a frame would.
        Physics2D.Raycast(new Vector2(-1, 50), Vector2.UnitX);
    }

    [Benchmark(Baseline = true)]
    public float PlainRectangleScan()
    {
        var origin = new Vector2(-1, 50.2f);
        var inverse = new Vector2(1 / 1f, 1 / 0.001f);
        var best = float.PositiveInfinity;
        foreach (var r in _rectangles)
        {
            var t1 = (new Vector2(r.X, r.Y) - origin) * inverse;
            var t2 = (new Vector2(r.Z, r.W) - origin) * inverse;
            var enter = MathF.Max(MathF.Min(t1.X, t2.X), MathF.Min(t1.Y, t2.Y));
            var exit = MathF.Min(MathF.Max(t1.X, t2.X), MathF.Max(t1.Y, t2.Y));
            if (exit >= 0 && exit >= enter && enter < best)
                best = enter;
        }
        return best;
    }

    /// <summary>A ray across the board's middle row, from outside its left edge.</summary>
    [Benchmark]
    public float Raycast2D() => Physics2D.Raycast(new Vector2(-1, 50.2f), new Vector2(1, 0.001f)).Distance;

    /// <summary>A pointer's ray from the camera into the board's plane.</summary>
    [Benchmark]
    public int RayIntersection() => Physics2D.GetRayIntersectionNonAlloc(_pointer, _hits);
}
