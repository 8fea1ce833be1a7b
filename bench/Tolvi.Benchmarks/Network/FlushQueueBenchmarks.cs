/*
 * Compares two many-to-one queues by passing 400,000 preallocated nodes from four long-lived
 * threads to the benchmark thread. A benchmark sets _useFlush, joins the barrier to release the
 * producers, and drains its queue until the full count has arrived. The producers meanwhile
 * enqueue their own nodes and return to the barrier. Since a round ends only once the full count
 * is received, the same nodes can be queued again in the next one.
 */
using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using NetLib;

namespace Tolvi.Benchmarks.Network;

/// <summary>
/// Hand-over of nodes from 4 producer threads to 1 consumer: the network thread's inbox queue against
/// <see cref="ConcurrentQueue{T}"/>. The nodes are allocated once and reused, so the allocation column
/// shows what the queue itself allocates per hand-over.
/// </summary>
[MemoryDiagnoser]
public class FlushQueueBenchmarks
{
    private const int Producers = 4;
    private const int PerProducer = 100_000;
    private const int Total = Producers * PerProducer;

    private readonly FlushQueue<SlistLinker> _flush = new();
    private readonly ConcurrentQueue<SlistLinker> _concurrent = new();
    private SlistLinker[][] _nodes = [];
    private Barrier _start = null!;
    private Thread[] _threads = [];
    /// <summary>
    /// Written before the barrier is signalled and read after it, so the four producers see the
    /// same choice for a whole round.
    /// </summary>
    private volatile bool _useFlush;
    private volatile bool _stop;

    [GlobalSetup]
    public void Setup()
    {
        _nodes = Enumerable.Range(0, Producers)
            .Select(_ => Enumerable.Range(0, PerProducer).Select(_ => new SlistLinker()).ToArray())
            .ToArray();
        // Persistent producers, released by a barrier, so no thread or task is created per invocation.
        _start = new Barrier(Producers + 1);
        _threads = Enumerable.Range(0, Producers).Select(p => new Thread(() => Produce(p)) { IsBackground = true }).ToArray();
        foreach (var thread in _threads)
        {
            thread.Start();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop = true;
        // The producers wait at the barrier between rounds; this fifth signal lets them through to
        // see _stop, which must be set first.
        _start.SignalAndWait();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Total)]
    public int ConcurrentQueue4To1()
    {
        _useFlush = false;
        _start.SignalAndWait();
        var received = 0;
        while (received < Total)
        {
            if (_concurrent.TryDequeue(out _))
            {
                received++;
            }
        }
        return received;
    }

    [Benchmark(OperationsPerInvoke = Total)]
    public int FlushQueue4To1()
    {
        _useFlush = true;
        _start.SignalAndWait();
        var received = 0;
        while (received < Total)
        {
            // Flush hands over a chain, or null when nothing is waiting. The walk goes to the
            // chain's end before the total is checked, so no node is still being read when the
            // next round queues it again.
            for (var node = _flush.Flush(); node is not null; node = node.Next)
            {
                received++;
            }
        }
        return received;
    }

    private void Produce(int producer)
    {
        var nodes = _nodes[producer];
        while (true)
        {
            _start.SignalAndWait();
            if (_stop)
            {
                return;
            }
            if (_useFlush)
            {
                foreach (var node in nodes)
                {
                    _flush.ChainQueue(node);
                }
            }
            else
            {
                foreach (var node in nodes)
                {
                    _concurrent.Enqueue(node);
                }
            }
        }
    }
}
