using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvi.Engine.Animation;
using Tolvi.Engine.Core;
using Tolvi.Engine.Particles;
using Tolvi.Engine.Rendering;

namespace Tolvi.Benchmarks.Engine;

/// <summary>
/// One frame's simulation of 1,000 live particles (emitting, ageing, falling, dying); the goal is
/// under 100 µs and no allocation. The baseline moves 1,000 positions by their velocities and
/// nothing more, the least any simulation does.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmark
{
    private const float Frame = 1f / 60;
    private ParticleSystem _system = null!;
    private Vector3[] _positions = null!;
    private Vector3[] _velocities = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        var go = new SceneObject("Effect");
        go.SetActive(false);
        _system = go.AddComponent<ParticleSystem>();
        _system.Texture = Texture2D.WhiteTexture;
        (_system.MaxParticles, _system.RateOverTime, _system.StartLifetime, _system.Shape) = (1000, 2000, new ParticleRange(1, 2), ParticleShape.Circle);
        _system.Gravity = new Vector2(0, -9.8f);
        _system.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
        go.SetActive(true);
        for (var i = 0; i < 120; i++)
            _system.Simulate(Frame);
        _positions = new Vector3[1000];
        _velocities = Enumerable.Range(0, 1000).Select(i => new Vector3(i % 7, i % 5, 0)).ToArray();
    }

    [Benchmark(Baseline = true)]
    public void MovePositions()
    {
        for (var i = 0; i < _positions.Length; i++)
            _positions[i] += _velocities[i] * Frame;
    }

    [Benchmark]
    public int Simulate()
    {
        _system.Simulate(Frame);
        return _system.ParticleCount;
    }
}
