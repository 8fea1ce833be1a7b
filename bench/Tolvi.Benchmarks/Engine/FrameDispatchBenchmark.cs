using BenchmarkDotNet.Attributes;
using Tolvi.Engine.Core;

namespace Tolvi.Benchmarks.Engine;

/// <summary>The cost of one frame with many every-frame behaviours; the goal is at most 1 ms and no allocation.</summary>
[MemoryDiagnoser]
public class FrameDispatchBenchmark
{
    private EngineRuntime _runtime = null!;

    [Params(10_000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = EngineRuntime.Reset();
        for (var i = 0; i < Behaviours; i++)
            new SceneObject("Object " + i).AddComponent<Ticker>();
        _runtime.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _runtime.Step(1f / 60f);

    private sealed class Ticker : Behaviour
    {
        public int Ticks;

        protected override void Update() => Ticks++;
    }
}
