using BenchmarkDotNet.Running;

namespace Tolvi.Benchmarks;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet's switcher; "island-window" measures the game's window instead (see
    /// <see cref="Game.IslandWindowCost"/>), "long-play MINUTES [window]" its memory over a long play
    /// (see <see cref="Game.LongPlay"/>), "content-build [files] [size KB]" the content build of a large
    /// source (see <see cref="Content.ContentBuildScale"/>).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args is ["island-window"])
            return Game.IslandWindowCost.Run();
        if (args is ["long-play", var minutes, ..] && double.TryParse(minutes, System.Globalization.CultureInfo.InvariantCulture, out var m))
            return Game.LongPlay.Run(TimeSpan.FromMinutes(m), window: args is [_, _, "window"]);
        if (args is ["content-build", ..])
            return Content.ContentBuildScale.Run(args.Length > 1 ? int.Parse(args[1]) : 10_000, args.Length > 2 ? int.Parse(args[2]) : 100);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
