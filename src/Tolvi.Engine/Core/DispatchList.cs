using System.Diagnostics;

namespace Tolvi.Engine.Core;

/// <summary>
/// Behaviours that receive one kind of call. Removal leaves a hole so that a list can change while it
/// is being walked; holes are closed by <see cref="Compact"/> between frames. Additions during a walk
/// land past the count the walk started with, so they are called from the next frame on.
/// </summary>
internal sealed class DispatchList(int slot)
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _holes;

    public int Count { get; private set; }

    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour behaviour)
    {
        if (behaviour.Slots[slot] >= 0)
            return;
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        behaviour.Slots[slot] = Count;
        _items[Count++] = behaviour;
    }

    public void Remove(Behaviour behaviour)
    {
        var index = behaviour.Slots[slot];
        if (index < 0)
            return;
        Debug.Assert(ReferenceEquals(_items[index], behaviour));
        _items[index] = null;
        behaviour.Slots[slot] = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0)
            return;
        var write = 0;
        for (var read = 0; read < Count; read++)
        {
            var item = _items[read];
            if (item is null)
                continue;
            item.Slots[slot] = write;
            _items[write++] = item;
        }
        Array.Clear(_items, write, Count - write);
        Count = write;
        _holes = 0;
    }

    public void Clear()
    {
        for (var i = 0; i < Count; i++)
        {
            if (_items[i] is { } item)
                item.Slots[slot] = -1;
        }
        Array.Clear(_items, 0, Count);
        Count = 0;
        _holes = 0;
    }
}
