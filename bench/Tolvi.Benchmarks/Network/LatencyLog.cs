/*
 * Collects one sample per call from a timestamp taken with Now, and sorts the samples when Print
 * reports them.
 */
using System.Diagnostics;

namespace Tolvi.Benchmarks.Network;

/// <summary>Per-call latencies of a benchmark, printed as percentiles when it ends.</summary>
public sealed class LatencyLog(string name)
{
    private readonly List<double> _micros = new(1 << 20);

    public static long Now() => Stopwatch.GetTimestamp();

    public void Add(long started) => _micros.Add(Stopwatch.GetElapsedTime(started).TotalMicroseconds);

    public void Print()
    {
        if (_micros.Count == 0)
        {
            return;
        }
        _micros.Sort();
        // With 5 samples p50 takes index (int)2.5 = 2 and p99 index 4; Min would keep q = 1 inside
        // the list.
        double At(double q) => _micros[Math.Min(_micros.Count - 1, (int)(q * _micros.Count))];
        Console.WriteLine($"// LATENCY {name}: n={_micros.Count} p50={At(0.50):0.0}us p99={At(0.99):0.0}us");
    }
}
