using BenchmarkDotNet.Running;

namespace Tolvi.Benchmarks;

public static class Program
{
    /// <summary>BenchmarkDotNet's switcher; "island-window" measures the game's window instead (see <see cref="Game.IslandWindowCost"/>).</summary>
    public static int Main(string[] args)
    {
        if (args is ["island-window"])
            return Game.IslandWindowCost.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
