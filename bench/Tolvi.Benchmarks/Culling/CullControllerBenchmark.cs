using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.UI;

namespace Tolvi.Benchmarks.Culling;

/// <summary>
/// One frame of a field of 1,000 objects, each switched off and on by its own culling controller as
/// the camera pans across it; the goal is under 100 µs a frame. The baseline is the same field and
/// pan without controllers.
/// </summary>
[MemoryDiagnoser]
public class CullControllerBenchmark
{
    private EngineRuntime _runtime = null!;
    private Camera _camera = null!;
    private int _frame;

    [Params(false, true)]
    public bool Culled { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = EngineRuntime.Reset();
        (Screen.Width, Screen.Height) = (540, 960);
        var cameraObject = new SceneObject("Camera") { Tag = MainCamera.Tag };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.OrthographicSize = 4.8f;
        for (var i = 0; i < 1000; i++)
        {
            var thing = new SceneObject("Thing " + i);
            thing.Transform.Position = new Vector3(i % 40 - 20, i / 40 - 12, 0);
            if (Culled)
                thing.AddComponent<CullGroupController>().Init();
        }
        _runtime.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        _camera.Transform.Position = new Vector3(MathF.Sin(_frame * 0.05f) * 15, 0, -10);
        _runtime.Step(1f / 60f);
    }
}
