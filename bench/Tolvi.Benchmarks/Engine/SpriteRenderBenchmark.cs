using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;

namespace Tolvi.Benchmarks.Engine;

/// <summary>
/// The engine's half of a frame of 10,000 moving sprites, without a window: the sprites are moved
/// and the render passes write them into the draw list. The baseline only moves the transforms.
/// </summary>
[MemoryDiagnoser]
public class SpriteRenderBenchmark
{
    private const int Count = 10_000;
    private EngineRuntime _runtime = null!;
    private readonly DrawList _list = new();
    private Transform[] _sprites = null!;
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = EngineRuntime.Reset();
        Screen.Width = 540;
        Screen.Height = 960;
        var camera = new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.OrthographicSize = 480;
        camera.Transform.Position = new Vector3(270, 480, -10);
        var sprite = new Sprite(Texture2D.CreateFilled(32, 32, Color32.White), pivot: Vector2.Zero, pixelsPerUnit: 1);
        _sprites = new Transform[Count];
        for (var i = 0; i < Count; i++)
        {
            var go = new SceneObject("Sprite");
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
            _sprites[i] = go.Transform;
        }
        _runtime.Render(_list);
    }

    [Benchmark(Baseline = true)]
    public void Move() => MoveAll();

    [Benchmark]
    public int MoveAndRender()
    {
        MoveAll();
        _runtime.Render(_list);
        return _list.VertexCount;
    }

    private void MoveAll()
    {
        _t += 1f / 60;
        for (var i = 0; i < _sprites.Length; i++)
            _sprites[i].LocalPosition = new Vector3(i % 540 + _t, i % 960, 0);
    }
}
