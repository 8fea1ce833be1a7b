using Tolvi.Lua.Binding;
using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua;

public sealed unsafe partial class LuaEnvironment
{
    // Bytes that host objects made for scripts hold, counted as the scripts' memory until the scripts
    // no longer hold the object (its last userdata is collected and swept).
    private readonly Dictionary<object, long> _held = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// For a host member that allocates what a script asks for: throws the scripts' "not enough memory"
    /// error when <paramref name="bytes"/> more would take the running call past its memory limit. Call it
    /// before allocating. Nothing is counted here; a result pushed to the script counts as its memory.
    /// Outside a call from the host into scripts it does nothing.
    /// </summary>
    public static void ReserveForRunningCall(long bytes, string what) => _calling?.Reserve(bytes, what);

    /// <summary>
    /// Counts <paramref name="bytes"/> that <paramref name="owner"/>, a host object made for a script, holds
    /// against the running call's memory limit, until the scripts no longer hold the object; a later call
    /// for the same owner replaces the count. Throws "not enough memory" when an increase does not fit,
    /// and then counts nothing new. Outside a call from the host into scripts it does nothing.
    /// </summary>
    public static void HoldForRunningCall(object owner, long bytes, string what)
    {
        if (_calling is not { } env) return;
        long before = env._held.GetValueOrDefault(owner);
        env.Reserve(bytes - before, what);
        env._alloc->Used += bytes - before;
        if (bytes > 0) env._held[owner] = bytes;
        else env._held.Remove(owner);
    }

    private void Reserve(long bytes, string what)
    {
        if (bytes <= 0 || _alloc->Used + bytes <= _alloc->Limit) return;
        // The collector does not know what held objects weigh: those the scripts dropped may still be uncollected.
        lua_gc(_current, LUA_GCCOLLECT, 0);
        SweepObjects(_current);
        if (_alloc->Used + bytes <= _alloc->Limit) return;
        _alloc->Refused = 1;
        throw new LuaBindingException(
            $"not enough memory: {what} needs {bytes} bytes, more than the scripts' memory limit of {Limits.MemoryBytes >> 20} MiB leaves");
    }

    /// <summary>For long host work on the stack (decoding, encoding): stops at the time limit and once the scripts' memory is past its limit.</summary>
    internal void CheckHostWork()
    {
        ThrowIfOverdue();
        if (_alloc->Used > _alloc->Limit) throw new LuaBindingException(MemoryLimitReached);
    }

    private string MemoryLimitReached => $"not enough memory: the scripts' memory limit of {Limits.MemoryBytes >> 20} MiB is reached";

    private void ReleaseHeld(object value)
    {
        if (_held.Remove(value, out long bytes)) _alloc->Used -= bytes;
    }
}
