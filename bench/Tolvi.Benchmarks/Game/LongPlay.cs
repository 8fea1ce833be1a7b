using System.Diagnostics;

namespace Tolvi.Benchmarks.Game;

/// <summary>
/// Memory over a long play: the far island played for a given time (dragged about, the generator
/// tapped, frames between), headless or in a window, at the game's own pace. Every ten seconds the
/// managed heap after a full, compacting collection and the process's resident memory are printed;
/// at the end, how far each strayed after the first minute (the goal is within 5 %). Run it with
/// <c>bench/long-play.sh MINUTES [window]</c>.
/// </summary>
internal static class LongPlay
{
    private static readonly TimeSpan Every = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan WarmUp = TimeSpan.FromMinutes(1);

    public static int Run(TimeSpan duration, bool window)
    {
        using var session = new IslandSession(window);
        session.StartToFarIsland();
        var clock = Stopwatch.StartNew();
        var samples = new List<(TimeSpan At, long Heap, long Resident)>();
        var next = TimeSpan.Zero;
        int rounds = 0, panned = 0;
        Console.WriteLine($"{(window ? "window" : "headless")}, {duration.TotalMinutes:F1} minutes");
        Console.WriteLine("seconds  heap MB  resident MB");
        while (clock.Elapsed < duration)
        {
            rounds++;
            // To and fro in whole rounds, so the camera ends where it began.
            if (session.Pan(160))
                panned++;
            session.TapGenerator();
            session.Frames(60);
            session.ClosePanel();
            if (clock.Elapsed < next)
                continue;
            next += Every;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            var sample = (clock.Elapsed, GC.GetTotalMemory(false), ResidentBytes());
            samples.Add(sample);
            Console.WriteLine($"{sample.Elapsed.TotalSeconds,7:F0}  {sample.Item2 / 1e6,7:F1}  {sample.Item3 / 1e6,11:F1}");
        }
        Console.WriteLine($"{rounds} rounds of play, {panned} of them with the ground dragged");
        var settled = samples.Where(s => s.At >= WarmUp).ToList();
        if (settled.Count < 2)
        {
            Console.WriteLine("too short to say: give it more than a minute");
            return 0;
        }
        Console.WriteLine($"after the first minute ({settled.Count} samples): heap {Spread(settled.Select(s => s.Heap))}, resident {Spread(settled.Select(s => s.Resident))}");
        return 0;
    }

    /// <summary>The highest sample over the lowest, as a percentage above it, with the first and last.</summary>
    private static string Spread(IEnumerable<long> values)
    {
        var list = values.ToList();
        return $"{list.Min() / 1e6:F1}–{list.Max() / 1e6:F1} MB, spread {(list.Max() - list.Min()) * 100.0 / list.Min():F1} % (first {list[0] / 1e6:F1}, last {list[^1] / 1e6:F1})";
    }

    private static long ResidentBytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        }
        return Process.GetCurrentProcess().WorkingSet64;
    }
}
