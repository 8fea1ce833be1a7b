using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua;

public sealed unsafe partial class LuaEnvironment
{
    /// <summary>Instructions between two looks at the clock once the watchdog has armed the hook.</summary>
    internal const int HookInstructions = 1;

    /// <summary>How often the watchdog looks at the running call.</summary>
    private static readonly TimeSpan WatchdogPeriod = TimeSpan.FromMilliseconds(50);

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

    /// <summary>The environment whose outermost call from the host runs on this thread, if any.</summary>
    [ThreadStatic]
    private static LuaEnvironment? _calling;

    private LuaEnvironment? _callingBefore;

    /// <summary>
    /// True while a call from the host into scripts runs on this thread and has passed its time limit.
    /// Host work a script started that the Lua hook cannot reach (a long SQL statement) stops on it.
    /// </summary>
    public static bool RunningCallOverdue => _calling is { } env && env._callDepth > 0 && Environment.TickCount64 > env._deadline;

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
        try
        {
            void* p = NativeMemory.Realloc(ptr, nsize);
            s->Used += grow;
            return p;
        }
        catch (OutOfMemoryException)
        {
            // NB: an exception must not leave the allocator; Lua turns null into its memory error.
            return null;
        }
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
        if (_callDepth == 0)
        {
            // NB: the coarse millisecond clock costs a few nanoseconds where the precise one costs tens, per call.
            // The deadline is written before the depth, so the watchdog never reads a new call with the last one's deadline.
            Volatile.Write(ref _deadline, _callMilliseconds > 0 ? Environment.TickCount64 + _callMilliseconds : long.MaxValue);
            _alloc->Refused = 0;
            _callingBefore = _calling;
            _calling = this;
            Volatile.Write(ref _callDepth, 1);
        }
        else
        {
            _callDepth++;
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
        _calling = _callingBefore;
        _callingBefore = null;
        if (_running.Count > 0 || Volatile.Read(ref _armed)) StandDown();
        if (_alloc->Refused != 0 || _alloc->Used > _alloc->Limit) CollectAfterLimit();
    }

    /// <summary>
    /// A full collection once the limit was met. NB: it must run here, with no call frame above the
    /// host's: the next call's frame would reuse the stack slots that still hold the failed call's
    /// values, and an emergency collection inside it would see them as live.
    /// </summary>
    private void CollectAfterLimit()
    {
        lua_gc(_main, LUA_GCCOLLECT, 0);
        SweepObjects(_main);
    }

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

    // NB: the watchdog thread touches only these, under _watch: the threads it may arm are the main
    // one and the coroutines being resumed, each held by a reference until the outermost call ends,
    // so none is freed while it could be armed.
    private readonly object _watch = new();
    private readonly List<(IntPtr Thread, int Reference)> _running = [];
    private Timer? _watchdog;
    private IntPtr _hookFunction;
    private bool _armed;

    private void StartWatchdog()
    {
        if (_callMilliseconds == 0) return;
        _hookFunction = lua_gethook(_main);
        Calm();
        _watchdog = new Timer(static state => ((LuaEnvironment)state!).Watch(), this, WatchdogPeriod, WatchdogPeriod);
    }

    private void StopWatchdog()
    {
        if (_watchdog is null) return;
        using var stopped = new ManualResetEvent(false);
        if (_watchdog.Dispose(stopped)) stopped.WaitOne();
        _watchdog = null;
    }

    /// <summary>On the watchdog's thread: arms the hook on every running thread once the call is past its time.</summary>
    private void Watch()
    {
        lock (_watch)
        {
            if (_armed || Volatile.Read(ref _callDepth) == 0 || Environment.TickCount64 <= Volatile.Read(ref _deadline)) return;
            // Marked before arming: a call the hook stops then sees the mark as it ends and stands down.
            Volatile.Write(ref _armed, true);
            lua_sethook(_main, _hookFunction, LUA_MASKCOUNT, HookInstructions);
            foreach (var (thread, _) in _running) lua_sethook(thread, _hookFunction, LUA_MASKCOUNT, HookInstructions);
        }
    }

    /// <summary>After the outermost call: the main thread's hook off, the held coroutines let go.</summary>
    private void StandDown()
    {
        lock (_watch)
        {
            if (_armed) Calm();
            _armed = false;
            foreach (var (_, reference) in _running) luaL_unref(_main, LUA_REGISTRYINDEX, reference);
            _running.Clear();
        }
    }

    private int Entered(LuaEnvironment env, IntPtr l)
    {
        IntPtr thread = lua_tothread(l, 1);
        lua_pushvalue(l, 1);
        int reference = luaL_ref(l, LUA_REGISTRYINDEX);
        lock (_watch)
        {
            _running.Add((thread, reference));
            // A coroutine resumed after the watchdog armed the others is armed as it starts.
            if (_armed) lua_sethook(thread, _hookFunction, LUA_MASKCOUNT, HookInstructions);
        }
        return 0;
    }

    private int Left(LuaEnvironment env, IntPtr l)
    {
        lock (_watch)
        {
            if (_running.Count > 0)
            {
                luaL_unref(l, LUA_REGISTRYINDEX, _running[^1].Reference);
                _running.RemoveAt(_running.Count - 1);
            }
        }
        return 0;
    }

    /// <summary>Asked by the Lua hook: true once the current call from the host has run past its time.</summary>
    private int Overdue(LuaEnvironment env, IntPtr l)
    {
        bool overdue = _callDepth > 0 && Environment.TickCount64 > _deadline;
        // The watchdog armed as the last call ended, after that call looked: this hook stands down on its thread,
        // and the watchdog may arm again for this call.
        if (!overdue && Volatile.Read(ref _armed))
        {
            lock (_watch)
                _armed = false;
        }
        lua_pushboolean(l, overdue ? 1 : 0);
        return 1;
    }

    /// <summary>Switches the main thread's hook off again (it stays registered for the watchdog).</summary>
    private void Calm()
    {
        int top = lua_gettop(_main);
        lua_rawgeti(_main, LUA_REGISTRYINDEX, _calmRef);
        if (lua_pcall(_main, 0, 0, 0) != LUA_OK)
            Log?.Invoke(LuaLogLevel.Warning, "Lua: the time limit hook could not be switched off: " + ReadString(_main, -1));
        lua_settop(_main, top);
    }

    /// <summary>
    /// For host work whose length a script decides (a pattern search, an encoding): stops it as the
    /// hook stops script code, once the running call is past its time.
    /// </summary>
    internal void ThrowIfOverdue()
    {
        if (Volatile.Read(ref _callDepth) > 0 && Environment.TickCount64 > Volatile.Read(ref _deadline))
            throw new Binding.LuaBindingException($"script stopped: it ran longer than the time limit of {LimitText} s");
    }

    /// <summary>The time limit in seconds as messages write it.</summary>
    private string LimitText => Limits.CallTime.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The message of a call stopped by the memory limit, naming the limit.</summary>
    private string? MemoryLimitMessage(int rc) =>
        rc == LUA_ERRMEM && _alloc->Refused != 0
            ? MemoryLimitReached
            : null;
}
