using System.Diagnostics;

namespace NetLib;

/// <summary>
/// Singly linked FIFO over intrusive nodes. Not thread-safe: each instance belongs to one thread.
/// </summary>
public sealed class SlistQueue<T> where T : class, ISlistNode<T>
{
    /// <summary>First node, null when empty.</summary>
    public T? Head { get; private set; }

    /// <summary>Last node, null when empty; its <c>Next</c> is always null.</summary>
    public T? Tail { get; private set; }

    /// <summary>True when the queue holds nothing.</summary>
    public bool IsEmpty => Head is null;

    /// <summary>Appends the chain <paramref name="first"/>…<paramref name="last"/>, already linked through <c>Next</c>.</summary>
    public void PushTail(T first, T last)
    {
        last.Next = null;
        if (Tail is null)
        {
            Head = first;
        }
        else
        {
            Tail.Next = first;
        }
        Tail = last;
    }

    /// <summary>Appends one node.</summary>
    public void PushTail(T node) => PushTail(node, node);

    /// <summary>Puts the chain <paramref name="first"/>…<paramref name="last"/> in front of the head.</summary>
    public void PushHead(T first, T last)
    {
        last.Next = Head;
        Head = first;
        Tail ??= last;
    }

    /// <summary>Puts one node in front of the head.</summary>
    public void PushHead(T node) => PushHead(node, node);

    /// <summary>
    /// Detaches up to <paramref name="count"/> nodes (0 and 1 both mean one) from the head and returns the
    /// first; the run stays linked and ends in null. The queue must not be empty.
    /// </summary>
    public T PopHead(int count)
    {
        Debug.Assert(Head is not null, "PopHead on an empty queue");
        var first = Head!;
        var last = first;
        for (var i = 1; i < count && last.Next is not null; i++)
        {
            last = last.Next;
        }
        Head = last.Next;
        last.Next = null;
        if (Head is null)
        {
            Tail = null;
        }
        return first;
    }

    /// <summary>Returns the whole chain, still linked, and empties the queue.</summary>
    public T? Flush()
    {
        var head = Head;
        Head = null;
        Tail = null;
        return head;
    }
}
