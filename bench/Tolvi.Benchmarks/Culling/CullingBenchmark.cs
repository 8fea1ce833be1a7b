using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvi.Engine.Core;
using Tolvi.Engine.Culling;
using Tolvi.Engine.Rendering;

namespace Tolvi.Benchmarks.Culling;

/// <summary>
/// One frame with 1,000 culling spheres on a 40 × 25 board while the camera pans across it, so
/// spheres enter and leave the view every frame and their handler runs; the goal is under 50 µs and
/// no allocation for the evaluation. The baseline is the same frame without the group.
/// </summary>
[MemoryDiagnoser]
public class CullingBenchmark
{
    private EngineRuntime _runtime = null!;
    private Camera _camera = null!;
    private CullingGroup? _group;
    private int _frame;
    private int _changes;

    [Params(false, true)]
    public bool WithSpheres { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = EngineRuntime.Reset();
        Screen.Width = 540;
        Screen.Height = 960;
        var cameraObject = new SceneObject("Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.OrthographicSize = 4.8f;
        if (WithSpheres)
        {
            var spheres = new BoundingSphere[1000];
            for (var i = 0; i < spheres.Length; i++)
                spheres[i] = new BoundingSphere(new Vector3(i % 40 - 20, i / 40 - 12, 0), 0.7f);
            _group = new CullingGroup();
            _group.SetBoundingSpheres(spheres);
            _group.OnStateChanged = _ => _changes++;
        }
        _runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _group?.Dispose();

    [Benchmark]
    public int Frame()
    {
        _frame++;
        _camera.Transform.Position = new Vector3(MathF.Sin(_frame * 0.05f) * 15, 0, -10);
        _runtime.Step(1f / 60f);
        return _changes;
    }
}
