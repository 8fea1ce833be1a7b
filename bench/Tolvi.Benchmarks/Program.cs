using BenchmarkDotNet.Running;

namespace Tolvi.Benchmarks;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet's switcher; "island-window" measures the game's window instead (see
    /// <see cref="Game.IslandWindowCost"/>), "long-play MINUTES [window]" its memory over a long play
    /// (see <see cref="Game.LongPlay"/>).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args is ["island-window"])
            return Game.IslandWindowCost.Run();
        if (args is ["long-play", var minutes, ..] && double.TryParse(minutes, System.Globalization.CultureInfo.InvariantCulture, out var m))
            return Game.LongPlay.Run(TimeSpan.FromMinutes(m), window: args is [_, _, "window"]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
