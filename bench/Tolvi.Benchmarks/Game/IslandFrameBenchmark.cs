using BenchmarkDotNet.Attributes;

namespace Tolvi.Benchmarks.Game;

/// <summary>
/// One headless frame (step, draw list and the backend's presenting of it) of the sample game's far
/// island with 100 elements on its 324 tiles, against one frame of the game's first screen as the
/// baseline; the goal is a frame under 4 ms of CPU.
/// </summary>
[MemoryDiagnoser]
public class IslandFrameBenchmark
{
    private IslandSession _session = null!;

    [GlobalSetup(Target = nameof(FirstScreen))]
    public void StartFirstScreen()
    {
        _session = new IslandSession(window: false);
        _session.StartToFirstScreen();
    }

    [GlobalSetup(Target = nameof(Island))]
    public void StartIsland()
    {
        _session = new IslandSession(window: false);
        _session.StartToFarIsland();
    }

    [GlobalCleanup]
    public void Stop() => _session.Dispose();

    [Benchmark(Baseline = true)]
    public void FirstScreen() => _session.Frame();

    [Benchmark]
    public void Island() => _session.Frame();
}
