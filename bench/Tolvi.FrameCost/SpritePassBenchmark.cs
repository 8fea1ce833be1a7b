using BenchmarkDotNet.Attributes;

namespace Tolvi.FrameCost;

/// <summary>
/// One unpaced frame of 10,000 moving sprites in a real window (run under a virtual screen, see
/// frame-cost.sh): the engine's frame (step, world pass, window backend, present) against a stock
/// Raylib-cs <c>DrawTexture</c> loop with the same sprites. Each case runs in a process of its own,
/// so each has the one window. The goal is the engine at 0.9 of the stock frame rate or better,
/// a time ratio of 1.11 or less.
/// </summary>
[MemoryDiagnoser]
public class SpritePassBenchmark
{
    private const int Count = 10_000;
    private const float Frame = 1f / 60;
    private StockSprites? _stock;
    private EngineSprites? _engine;

    [GlobalSetup(Target = nameof(StockDrawTexture))]
    public void OpenStock() => _stock = new StockSprites(Count, 0);

    [GlobalSetup(Target = nameof(EngineSpritePass))]
    public void OpenEngine() => _engine = new EngineSprites(Count, 0);

    [GlobalCleanup]
    public void Close()
    {
        _stock?.Dispose();
        _engine?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void StockDrawTexture() => _stock!.Frame(Frame);

    [Benchmark]
    public void EngineSpritePass() => _engine!.Frame(Frame);
}
