namespace NetLib;

/// <summary>
/// 64-bit millisecond clock built on the system's 32-bit tick count. It stays monotonic across the
/// 32-bit wrap-around as long as it is read at least once every 2^31 ms.
/// </summary>
public sealed class TickCounter
{
    /// <summary>Creates a counter at the current system tick, zero-extended.</summary>
    public TickCounter() => LastTick = SystemTick();

    /// <summary>The last value read.</summary>
    public ulong LastTick { get; private set; }

    /// <summary>Reads the clock.</summary>
    public ulong Tick() => Advance(SystemTick());

    /// <summary>Sets the counter to a value of another counter.</summary>
    public void Sync(ulong tickCount) => LastTick = tickCount;

    /// <summary>Extends one raw 32-bit reading into the 64-bit clock.</summary>
    internal ulong Advance(uint tick)
    {
        var last = LastTick;
        if (((tick ^ (uint)last) & 0x8000_0000u) != 0)
        {
            last += 0x8000_0000ul;
        }
        last = (last & ~0x7FFF_FFFFul) | (tick & 0x7FFF_FFFFu);
        LastTick = last;
        return last;
    }

    private static uint SystemTick() => unchecked((uint)Environment.TickCount);
}
