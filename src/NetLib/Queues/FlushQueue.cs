namespace NetLib;

/// <summary>
/// Lock-free hand-over queue for many producers and one consumer. Unlike a general concurrent queue the
/// consumer takes everything at once (<see cref="Flush"/>) and can declare the queue empty
/// (<see cref="MarkEmpty"/>), which tells the next producer that the consumer must be woken.
/// </summary>
/// <remarks>
/// Threads: <see cref="ChainQueue(T, T)"/> from any thread; <see cref="Flush"/> and <see cref="MarkEmpty"/>
/// from the one consumer only. Queued nodes form a stack from <c>Newest</c> down through <c>Next</c>; the
/// bottom link is null or <see cref="EmptyMark"/>. A node belongs to its producer until its
/// <see cref="ChainQueue(T, T)"/> succeeds and to the consumer after the <see cref="Flush"/> that returned it.
/// </remarks>
public sealed class FlushQueue<T> where T : class, ISlistNode<T>, new()
{
    /// <summary>The per-type marker of an empty queue whose consumer waits; never linked into a real chain.</summary>
    public static readonly T EmptyMark = new();

    private T? _newest;

    /// <summary>True when nothing is queued at the moment of the read. Any thread.</summary>
    public bool IsEmpty => Volatile.Read(ref _newest) is null || ReferenceEquals(Volatile.Read(ref _newest), EmptyMark);

    /// <summary>
    /// Queues the chain <paramref name="first"/>…<paramref name="last"/> so that first comes out first.
    /// Returns true when the consumer had declared the queue empty and must be woken by the caller.
    /// </summary>
    public bool ChainQueue(T first, T last)
    {
        last.Next = null;
        // Reverse in place so that last heads the stack and first sits at its bottom.
        T? prev = null;
        var node = first;
        while (true)
        {
            var next = node.Next;
            node.Next = prev;
            if (ReferenceEquals(node, last))
            {
                break;
            }
            prev = node;
            node = next!;
        }
        var observed = Volatile.Read(ref _newest);
        while (true)
        {
            first.Next = observed;
            var found = Interlocked.CompareExchange(ref _newest, last, observed);
            if (ReferenceEquals(found, observed))
            {
                return ReferenceEquals(observed, EmptyMark);
            }
            observed = found;
        }
    }

    /// <summary>Queues one node; see <see cref="ChainQueue(T, T)"/>.</summary>
    public bool ChainQueue(T node) => ChainQueue(node, node);

    /// <summary>Takes everything queued, oldest first, as a chain ending in null; null when nothing was queued.</summary>
    public T? Flush()
    {
        var top = Interlocked.Exchange(ref _newest, null);
        T? prev = null;
        var node = top;
        while (node is not null && !ReferenceEquals(node, EmptyMark))
        {
            var next = node.Next;
            node.Next = prev;
            prev = node;
            node = next;
        }
        return prev;
    }

    /// <summary>Declares the queue empty; false when something was queued meanwhile (nothing changes then).</summary>
    public bool MarkEmpty() => Interlocked.CompareExchange(ref _newest, EmptyMark, null) is null;
}
