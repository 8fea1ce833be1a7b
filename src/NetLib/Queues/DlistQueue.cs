using System.Diagnostics;

namespace NetLib;

/// <summary>
/// Doubly linked list over intrusive nodes: insertion before or after any member and removal of any run.
/// Not thread-safe: each instance belongs to one thread.
/// </summary>
public sealed class DlistQueue<T> where T : class, IDlistNode<T>
{
    /// <summary>First member, null when empty; its <c>Prev</c> is null.</summary>
    public T? Head { get; private set; }

    /// <summary>Last member, null when empty; its <c>Next</c> is null.</summary>
    public T? Tail { get; private set; }

    /// <summary>True when the list holds nothing.</summary>
    public bool IsEmpty => Head is null;

    /// <summary>Inserts the linked chain in front of <paramref name="exist"/>, or at the tail when it is null.</summary>
    public void ChainBefore(T first, T last, T? exist)
    {
        var prev = exist is null ? Tail : exist.Prev;
        last.Next = exist;
        if (exist is null)
        {
            Tail = last;
        }
        else
        {
            exist.Prev = last;
        }
        first.Prev = prev;
        if (prev is null)
        {
            Head = first;
        }
        else
        {
            prev.Next = first;
        }
    }

    /// <summary>Inserts the linked chain behind <paramref name="exist"/>, or at the head when it is null.</summary>
    public void ChainAfter(T first, T last, T? exist)
    {
        var next = exist is null ? Head : exist.Next;
        first.Prev = exist;
        if (exist is null)
        {
            Head = first;
        }
        else
        {
            exist.Next = first;
        }
        last.Next = next;
        if (next is null)
        {
            Tail = last;
        }
        else
        {
            next.Prev = last;
        }
    }

    /// <summary>Removes the run <paramref name="first"/>…<paramref name="last"/> and clears its outer links.</summary>
    public void Dechain(T first, T last)
    {
        var prev = first.Prev;
        var next = last.Next;
        if (prev is null)
        {
            Head = next;
        }
        else
        {
            prev.Next = next;
        }
        if (next is null)
        {
            Tail = prev;
        }
        else
        {
            next.Prev = prev;
        }
        first.Prev = null;
        last.Next = null;
    }

    /// <summary>Removes one member.</summary>
    public void Dechain(T exist) => Dechain(exist, exist);

    /// <summary>Appends a linked chain.</summary>
    public void PushTail(T first, T last) => ChainBefore(first, last, null);

    /// <summary>Appends one node.</summary>
    public void PushTail(T node) => ChainBefore(node, node, null);

    /// <summary>Puts a linked chain in front of the head.</summary>
    public void PushHead(T first, T last) => ChainAfter(first, last, null);

    /// <summary>Puts one node in front of the head.</summary>
    public void PushHead(T node) => ChainAfter(node, node, null);

    /// <summary>Detaches up to <paramref name="count"/> nodes (0 and 1 mean one) from the head. Not on an empty list.</summary>
    public T PopHead(int count)
    {
        Debug.Assert(Head is not null, "PopHead on an empty list");
        var first = Head!;
        var last = first;
        for (var i = 1; i < count && last.Next is not null; i++)
        {
            last = last.Next;
        }
        Head = last.Next;
        if (Head is null)
        {
            Tail = null;
        }
        else
        {
            Head.Prev = null;
        }
        last.Next = null;
        return first;
    }

    /// <summary>
    /// Detaches up to <paramref name="count"/> nodes (0 and 1 mean one) from the tail and returns the earliest
    /// of them; the run continues through <c>Next</c> to the old tail. Not on an empty list.
    /// </summary>
    public T PopTail(int count)
    {
        Debug.Assert(Tail is not null, "PopTail on an empty list");
        var first = Tail!;
        for (var i = 1; i < count && first.Prev is not null; i++)
        {
            first = first.Prev;
        }
        Tail = first.Prev;
        if (Tail is null)
        {
            Head = null;
        }
        else
        {
            Tail.Next = null;
        }
        first.Prev = null;
        return first;
    }

    /// <summary>Returns the whole list, links intact, and empties it.</summary>
    public T? Flush()
    {
        var head = Head;
        Head = null;
        Tail = null;
        return head;
    }
}
