using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua;

public sealed unsafe partial class LuaEnvironment
{
    /// <summary>Instructions between two looks at the clock.</summary>
    internal const int HookInstructions = 10_000;

    /// <summary>
    /// Read by the allocator without a managed lookup. NB: the limit holds only while script code runs
    /// (<see cref="Enforce"/>): a refusal there is a Lua error caught by the Lua pcall below it, whereas
    /// a refusal while a host function pushes would unwind through managed frames.
    /// </summary>
    private struct AllocState
    {
        public long Used;
        public long Limit;
        public int Enforce;
        public int Refused;
    }

    private AllocState* _alloc;
    private long _callMilliseconds;
    private long _deadline;
    private int _callDepth;

    /// <summary>Bytes the scripts' values hold now.</summary>
    public long MemoryInUse => _alloc == null ? 0 : _alloc->Used;

    /// <summary>The limits this environment was made with.</summary>
    public LuaLimits Limits { get; }

    private static IntPtr NewState(LuaLimits limits, out AllocState* state)
    {
        state = (AllocState*)NativeMemory.AllocZeroed((nuint)sizeof(AllocState));
        state->Limit = limits.MemoryBytes > 0 ? limits.MemoryBytes : long.MaxValue;
        return lua_newstate(&Allocate, state);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var s = (AllocState*)ud;
        if (nsize == 0)
        {
            if (ptr != null)
            {
                NativeMemory.Free(ptr);
                s->Used -= (long)osize;
            }
            return null;
        }
        long grow = (long)nsize - (ptr == null ? 0 : (long)osize);
        if (grow > 0 && s->Enforce != 0 && s->Used + grow > s->Limit)
        {
            s->Refused = 1;
            return null;
        }
        void* p = NativeMemory.Realloc(ptr, nsize);
        if (p != null) s->Used += grow;
        return p;
    }

    /// <summary>Opens the standard libraries the bridge trims to the script set; the rest are never opened.</summary>
    private static void OpenLibraries(IntPtr l)
    {
        foreach (string name in (string[])["_G", "package", "coroutine", "table", "string", "math", "utf8", "os", "debug"])
        {
            byte[] modname = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            string opener = name == "_G" ? "luaopen_base" : "luaopen_" + name;
            fixed (byte* p = modname) luaL_requiref(l, p, Export(opener), 1);
            lua_pop(l, 1);
        }
    }

    /// <summary>Marks the start of script code run from managed code; returns what <see cref="LeaveScript"/> restores.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int EnterScript()
    {
        if (_callDepth++ == 0)
        {
            // NB: the coarse millisecond clock costs a few nanoseconds where the precise one costs tens, per call.
            _deadline = _callMilliseconds > 0 ? Environment.TickCount64 + _callMilliseconds : long.MaxValue;
            _alloc->Refused = 0;
        }
        int saved = _alloc->Enforce;
        _alloc->Enforce = 1;
        return saved;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void LeaveScript(int saved)
    {
        _alloc->Enforce = saved;
        if (--_callDepth != 0) return;
        if (_overdue) Calm();
        if (_alloc->Refused != 0 || _alloc->Used > _alloc->Limit) CollectAfterLimit();
    }

    /// <summary>
    /// A full collection once the limit was met. NB: it must run here, with no call frame above the
    /// host's: the next call's frame would reuse the stack slots that still hold the failed call's
    /// values, and an emergency collection inside it would see them as live.
    /// </summary>
    private void CollectAfterLimit() => lua_gc(_main, LUA_GCCOLLECT, 0);

    /// <summary>Host code runs unlimited: its pushes must never fail inside a managed frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int EnterHost()
    {
        int saved = _alloc->Enforce;
        _alloc->Enforce = 0;
        return saved;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void LeaveHost(int saved) => _alloc->Enforce = saved;

    private bool _overdue;

    /// <summary>Asked by the Lua count hook: true once the current call from the host has run past its time.</summary>
    private int Overdue(LuaEnvironment env, IntPtr l)
    {
        bool overdue = _callDepth > 0 && Environment.TickCount64 > _deadline;
        _overdue |= overdue;
        lua_pushboolean(l, overdue ? 1 : 0);
        return 1;
    }

    /// <summary>Puts the hook of the main thread back to its normal pace after a stopped call.</summary>
    private void Calm()
    {
        _overdue = false;
        int top = lua_gettop(_main);
        lua_rawgeti(_main, LUA_REGISTRYINDEX, _calmRef);
        if (lua_pcall(_main, 0, 0, 0) != LUA_OK)
            Log?.Invoke(LuaLogLevel.Warning, "Lua: the time limit hook could not be reset: " + ReadString(_main, -1));
        lua_settop(_main, top);
    }

    /// <summary>The message of a call stopped by the memory limit, naming the limit.</summary>
    private string? MemoryLimitMessage(int rc) =>
        rc == LUA_ERRMEM && _alloc->Refused != 0
            ? $"not enough memory: the scripts' memory limit of {Limits.MemoryBytes >> 20} MiB is reached"
            : null;
}
