using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using Tolvi.Lua.Binding;
using Tolvi.Lua.Diagnostics;
using Tolvi.Lua.Handles;
using Tolvi.Lua.Marshal;
using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua;

/// <summary>
/// The one Lua 5.4 environment of the host: standard libraries, built-in modules, module loaders,
/// registered host classes, typed access to globals and a per-frame <see cref="Tick"/>.
/// </summary>
/// <remarks>
/// Use from the game thread only. The order of use: create, <see cref="Register"/> host classes,
/// <see cref="AddBuiltinModule"/>, <see cref="AddLoader"/>, <see cref="RunChunk(string, string)"/> the
/// entry script, fetch typed handles with <see cref="GetGlobal{T}"/>, call <see cref="Tick"/> every
/// frame, <see cref="Dispose"/> at shutdown.
/// NB: a host function called by Lua never raises a Lua error from managed code: it returns an
/// error marker that a Lua wrapper turns into error(...). Every call into Lua is a protected call.
/// </remarks>
public sealed unsafe partial class LuaEnvironment : IDisposable
{
    /// <summary>The light userdata value that marks an error returned by a host function.</summary>
    internal static readonly IntPtr ErrorMarker = 1;

    /// <summary>The light userdata value that marks an error a script raised, passed on unchanged.</summary>
    internal static readonly IntPtr RethrowMarker = 2;

    private readonly IntPtr _main;
    private IntPtr _current;
    private GCHandle _self;
    private readonly List<GCHandle> _callbackHandles = [];
    private readonly ConcurrentQueue<int> _releasedRefs = new();
    private readonly List<LuaModuleLoader> _loaders = [];
    private bool _disposed;
    private int _liveRefs;

    // Handlers scripts added to host events and have not removed, oldest first.
    private readonly List<(object Target, Delegate Handler, Action Remove)> _eventHandlers = [];

    private readonly int _handlerRef;
    private readonly int _wrapsRef;
    private readonly int _makeClassRef;
    private readonly int _getRef;
    private readonly int _setRef;
    private readonly int _sourceOfRef;
    private readonly int _objectCacheRef;
    private readonly int _functionIdsRef;
    private readonly int _addSearcherRef;
    private readonly int _constantRef;
    private readonly int _setPreloadRef;

    private readonly int _calmRef;
    private readonly int _errorBoxRef;

    /// <summary>Creates a Lua state with the script library set and the bridge's own globals, within the default limits.</summary>
    public LuaEnvironment() : this(LuaLimits.Default)
    {
    }

    /// <summary>
    /// Creates a Lua state with the script library set (see <see cref="LuaBootstrap"/>) and the
    /// bridge's own globals. Scripts stay within <paramref name="limits"/>.
    /// </summary>
    public LuaEnvironment(LuaLimits limits)
    {
        Limits = limits;
        _callMilliseconds = limits.CallTime > TimeSpan.Zero ? Math.Max(1, (long)limits.CallTime.TotalMilliseconds) : 0;
        _main = NewState(limits, out _alloc);
        if (_main == IntPtr.Zero)
        {
            NativeMemory.Free(_alloc);
            throw new InvalidOperationException("Lua state could not be created");
        }
        _current = _main;
        _self = GCHandle.Alloc(this);
        OpenLibraries(_main);

        IntPtr l = _main;
        LoadChunk(l, Encoding.UTF8.GetBytes(LuaBootstrap.Source), "bridge");
        lua_pushlightuserdata(l, ErrorMarker);
        lua_pushlightuserdata(l, RethrowMarker);
        PushCallback(l, new RawCallback("print", HostPrint), wrapped: false);
        PushCallback(l, new RawCallback("overdue", Overdue), wrapped: false);
        PushString(l, LimitText);
        PushCallback(l, new RawCallback("entered", Entered, arity: 1), wrapped: false);
        PushCallback(l, new RawCallback("left", Left, arity: 0), wrapped: false);
        PushCallback(l, new RawCallback("string.search", Patterns.LuaPatternFunctions.Search, arity: 7), wrapped: false);
        PushCallback(l, new RawCallback("string.patterncost", Patterns.LuaPatternFunctions.Cost, arity: 1), wrapped: false);
        lua_pushinteger(l, limits.MemoryBytes);
        lua_pushinteger(l, limits.MatcherBudget);
        if (lua_pcall(l, 11, 13, 0) != LUA_OK)
            throw new InvalidOperationException("Lua bridge bootstrap failed: " + ReadString(l, -1));
        // Results are on the stack in order; luaL_ref pops from the top, so take them last first.
        _errorBoxRef = luaL_ref(l, LUA_REGISTRYINDEX);
        _calmRef = luaL_ref(l, LUA_REGISTRYINDEX);
        _setPreloadRef = luaL_ref(l, LUA_REGISTRYINDEX);
        _constantRef = luaL_ref(l, LUA_REGISTRYINDEX);
        _addSearcherRef = luaL_ref(l, LUA_REGISTRYINDEX);
        _functionIdsRef = luaL_ref(l, LUA_REGISTRYINDEX);
        _objectCacheRef = luaL_ref(l, LUA_REGISTRYINDEX);
        _sourceOfRef = luaL_ref(l, LUA_REGISTRYINDEX);
        _setRef = luaL_ref(l, LUA_REGISTRYINDEX);
        _getRef = luaL_ref(l, LUA_REGISTRYINDEX);
        _makeClassRef = luaL_ref(l, LUA_REGISTRYINDEX);
        _wrapsRef = luaL_ref(l, LUA_REGISTRYINDEX);
        _handlerRef = luaL_ref(l, LUA_REGISTRYINDEX);

        DropBufferFinalizer(l);
        SetGlobalFunction(l, "IsAbsent", new RawCallback("IsAbsent", IsAbsentGlobal, arity: 1));
        StartWatchdog();
        lua_setwarnf(l, &Warn, GCHandle.ToIntPtr(_self));
        LuaStackGuard.Check(l, 0, nameof(LuaEnvironment));
    }

    /// <summary>
    /// Receives what the bridge itself has to say: script print output (Info), Lua warnings such as
    /// errors in finalizers, which have no caller to throw to (Warning), and host exceptions raised
    /// inside host functions, with their .NET stack (Debug). Script errors in calls from the host are
    /// thrown as <see cref="LuaScriptException"/>; the host logs those where it catches them.
    /// </summary>
    public Action<LuaLogLevel, string>? Log { get; set; }

    /// <summary>
    /// Decides whether a host object counts as destroyed. Such an object is pushed to scripts as nil,
    /// read from scripts as null, and <c>IsAbsent(obj)</c> is true for it.
    /// </summary>
    public Func<object, bool>? IsAbsent { get; set; }

    /// <summary>
    /// Tells whether the log takes a level now; when it does not, the bridge does not even format
    /// what it would log (a host exception's .NET stack costs tens of microseconds). Unset, all is logged.
    /// </summary>
    public Func<LuaLogLevel, bool>? IsLogged { get; set; }

    /// <summary>
    /// Turns a file name a script gives (json.load, json.dump) into the full path to use: given the
    /// name and whether it is written, it returns the path or throws <see cref="UnauthorizedAccessException"/>
    /// or <see cref="ArgumentException"/> with the reason, which the script receives. Unset, scripts reach no file.
    /// </summary>
    public Func<string, bool, string>? ResolveFile { get; set; }

    /// <summary>
    /// Where a module's source file lives, for error locations: given the chunk name its loader gave,
    /// the file an editor opens ("Assets/Scripts/Lua/ui/main.lua"), or null to keep the name. Errors
    /// the host receives name that file and line; scripts' own error values keep the chunk name.
    /// </summary>
    public Func<string, string?>? SourceFileOf { get; set; }

    private readonly Dictionary<string, string> _moduleFiles = new(StringComparer.Ordinal);

    /// <summary>Replaces each "chunk:line:" of a loaded module in <paramref name="text"/> with its source file's "file:line:".</summary>
    public string NameFiles(string text)
    {
        if (_moduleFiles.Count == 0 || string.IsNullOrEmpty(text))
            return text;
        return ChunkLocation().Replace(text, m => _moduleFiles.TryGetValue(m.Groups[1].Value, out var file) ? file + m.Value[m.Groups[1].Length..] : m.Value);
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"(?<![\w./\-])([A-Za-z_][\w.\-]*):\d+:")]
    private static partial System.Text.RegularExpressions.Regex ChunkLocation();

    internal string ResolveScriptFile(string name, bool write) =>
        ResolveFile is { } resolve ? resolve(name, write) : throw new UnauthorizedAccessException("scripts have no file access here");

    /// <summary>Number of host-side holds (tables, functions, delegates) not yet released.</summary>
    public int LiveReferenceCount => _liveRefs;

    internal int StackTop => lua_gettop(_current);

    /// <summary>Compiles and runs a chunk of Lua source in the global environment.</summary>
    public void RunChunk(string source, string chunkName) => RunChunk(Encoding.UTF8.GetBytes(source), chunkName);

    /// <summary>Compiles and runs a chunk (UTF-8 Lua source) in the global environment.</summary>
    public void RunChunk(ReadOnlySpan<byte> source, string chunkName)
    {
        IntPtr l = Enter();
        int top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _handlerRef);
        try
        {
            if (!TryLoadChunk(l, source, chunkName, out string? error))
                throw new LuaScriptException(chunkName, error!, null);
            int saved = EnterScript();
            int rc = lua_pcall(l, 0, 0, top + 1);
            LeaveScript(saved);
            if (rc != LUA_OK)
                throw ReadError(l, chunkName, rc);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Reads a global, converted to <typeparamref name="T"/> (nil reads as default).</summary>
    /// <remarks>Fetch functions once as a typed handle, e.g. <c>GetGlobal&lt;LuaAction&lt;float&gt;&gt;("LuaUpdate")</c>.</remarks>
    public T GetGlobal<T>(string name) => GetFieldCore<string, T>(LUA_RIDX_GLOBALS, name);

    /// <summary>Sets a global (null stores nil).</summary>
    public void SetGlobal<T>(string name, T value) => SetFieldCore(LUA_RIDX_GLOBALS, name, value);

    /// <summary>Creates an empty table.</summary>
    public LuaTable NewTable()
    {
        IntPtr l = Enter();
        lua_createtable(l, 0, 0);
        return new LuaTable(this, luaL_ref(l, LUA_REGISTRYINDEX));
    }

    /// <summary>
    /// Registers a built-in module: <c>require(name)</c> gives it without asking any loader.
    /// </summary>
    public void AddBuiltinModule(string name, LuaModule module)
    {
        IntPtr l = Enter();
        int top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _setPreloadRef);
        PushString(l, name);
        module.PushOpener(this, l, name);
        if (lua_pcall(l, 2, 0, 0) != LUA_OK) throw ReadError(l, name);
        LuaStackGuard.Check(l, top, nameof(AddBuiltinModule));
    }

    /// <summary>
    /// Adds a module loader that require asks after the built-in modules and before the standard
    /// searchers (Lua files and C libraries on the search paths). Loaders added later are asked
    /// after the earlier ones.
    /// </summary>
    public void AddLoader(LuaModuleLoader loader)
    {
        IntPtr l = Enter();
        _loaders.Add(loader);
        if (_loaders.Count > 1) return;
        int top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _addSearcherRef);
        PushCallback(l, new RawCallback("require", FindModule), wrapped: false);
        if (lua_pcall(l, 1, 0, 0) != LUA_OK) throw ReadError(l, "bridge");
        LuaStackGuard.Check(l, top, nameof(AddLoader));
    }

    /// <summary>
    /// Per-frame housekeeping: releases the Lua values whose host-side holders (handles, delegates
    /// made from script functions) have been collected.
    /// </summary>
    public void Tick()
    {
        if (_disposed) return;
        bool any = false;
        while (_releasedRefs.TryDequeue(out int reference))
        {
            luaL_unref(_main, LUA_REGISTRYINDEX, reference);
            _liveRefs--;
            any = true;
        }
        if (any) SweepDelegates();
        SweepObjectsWhenGrown(_main);
    }

    /// <summary>Closes the Lua state. Handles that outlive it throw <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (LuaClass part in _parts.Values.SelectMany(static parts => parts))
            part.Teardown?.Invoke();
        for (int i = _eventHandlers.Count - 1; i >= 0; i--)
            _eventHandlers[i].Remove();
        _eventHandlers.Clear();
        _current = _main;
        StopWatchdog();
        // Nothing runs as the state closes: neither scripts nor host objects have finalizers.
        EnterScript();
        lua_close(_main);
        // That call ends with the state: no time limit of this environment may stop later host work on this thread.
        if (_calling == this) _calling = _callingBefore;
        _callingBefore = null;
        NativeMemory.Free(_alloc);
        _alloc = null;
        foreach (GCHandle h in _callbackHandles) h.Free();
        _callbackHandles.Clear();
        _objects.Clear();
        _ids.Clear();
        _delegates.Clear();
        _self.Free();
    }

    internal void AddedHandler(object target, Delegate handler, Action remove) => _eventHandlers.Add((target, handler, remove));

    internal void RemovedHandler(object target, Delegate handler)
    {
        int index = _eventHandlers.FindLastIndex(h => ReferenceEquals(h.Target, target) && h.Handler.Equals(handler));
        if (index >= 0) _eventHandlers.RemoveAt(index);
    }

    internal void OnRefCreated() => _liveRefs++;

    internal void ReleaseLater(int reference)
    {
        if (!_disposed) _releasedRefs.Enqueue(reference);
    }

    internal void Release(int reference)
    {
        if (_disposed) return;
        luaL_unref(_main, LUA_REGISTRYINDEX, reference);
        _liveRefs--;
    }

    /// <summary>The state to work on: the running coroutine while a host function runs, else the main state.</summary>
    internal IntPtr Enter()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _current;
    }

    internal T GetField<TKey, T>(LuaTable table, TKey key) => GetFieldCore<TKey, T>(table.Reference, key);

    internal void SetField<TKey, T>(LuaTable table, TKey key, T value) => SetFieldCore(table.Reference, key, value);

    internal long RawLength(LuaTable table)
    {
        IntPtr l = Enter();
        table.PushValue(l);
        long n = (long)lua_rawlen(l, -1);
        lua_pop(l, 1);
        return n;
    }

    private T GetFieldCore<TKey, T>(int tableRef, TKey key)
    {
        IntPtr l = BeginCall(_getRef, out int top);
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, tableRef);
            LuaValue<TKey>.Push(this, l, key);
            Call(l, top, 2, 1, null);
            return ReadResult<T>(l, top + 2);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    private void SetFieldCore<TKey, T>(int tableRef, TKey key, T value)
    {
        IntPtr l = BeginCall(_setRef, out int top);
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, tableRef);
            LuaValue<TKey>.Push(this, l, key);
            LuaValue<T>.Push(this, l, value);
            Call(l, top, 3, 0, null);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>
    /// Lua's string buffers free their memory as they close and carry a finalizer besides; without it
    /// no finalizer runs at all (scripts and host objects have none), so no code runs inside the
    /// collector. NB: at a full stack a finalizer cannot get stack and fails, and the collector pays
    /// for each such try anew: with many buffers waiting, one step of it never ends.
    /// </summary>
    private void DropBufferFinalizer(IntPtr l)
    {
        // A repeat larger than the library's own buffer makes it register the buffers' metatable.
        LoadChunk(l, "local _ = string.rep('x', 1 << 16)"u8, "bridge");
        if (lua_pcall(l, 0, 0, 0) != LUA_OK) throw new InvalidOperationException("Lua bridge bootstrap failed: " + ReadString(l, -1));
        PushString(l, "_UBOX*");
        if (lua_rawget(l, LUA_REGISTRYINDEX) == LUA_TTABLE)
        {
            PushString(l, "__close");
            bool closes = lua_rawget(l, -2) == LUA_TFUNCTION;
            lua_pop(l, 1);
            if (closes)
            {
                PushString(l, "__gc");
                lua_pushnil(l);
                lua_rawset(l, -3);
            }
        }
        lua_pop(l, 1);
    }

    /// <summary>Compiles a chunk and leaves the function on the stack; throws on a syntax error.</summary>
    internal void LoadChunk(IntPtr l, ReadOnlySpan<byte> source, string chunkName)
    {
        if (!TryLoadChunk(l, source, chunkName, out string? error))
        {
            lua_pop(l, 1);
            throw new LuaScriptException(chunkName, error!, null);
        }
    }

    /// <summary>Compiles a text chunk; on failure the message is on the stack and in <paramref name="error"/>.</summary>
    private static bool TryLoadChunk(IntPtr l, ReadOnlySpan<byte> source, string chunkName, out string? error)
    {
        // "@name" makes Lua print the chunk name bare in messages and tracebacks ("ui.main:3: ...").
        byte[] name = Encoding.UTF8.GetBytes("@" + chunkName + "\0");
        ReadOnlySpan<byte> mode = "t\0"u8;
        int rc;
        fixed (byte* src = source)
        fixed (byte* pname = name)
        fixed (byte* pmode = mode)
            rc = luaL_loadbufferx(l, src, (nuint)source.Length, pname, pmode);
        error = rc == LUA_OK ? null : ReadString(l, -1) ?? "chunk could not be loaded";
        return rc == LUA_OK;
    }

    /// <summary>Replaces the value on top of the stack by a function that returns it.</summary>
    internal void PushConstantFunction(IntPtr l)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, _constantRef);
        lua_rotate(l, -2, 1);
        if (lua_pcall(l, 1, 1, 0) != LUA_OK) throw ReadError(l, "bridge");
    }

    private readonly StringBuilder _warning = new();

    /// <summary>Lua's warning function; a warning may arrive in pieces, the last with tocont = 0.</summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Warn(IntPtr ud, byte* message, int tocont)
    {
        try
        {
            var env = (LuaEnvironment)GCHandle.FromIntPtr(ud).Target!;
            string piece = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)message) ?? "";
            // Control messages ("@on", "@off") switch nothing here: every warning is logged.
            if (env._warning.Length == 0 && tocont == 0 && piece.StartsWith('@')) return;
            env._warning.Append(piece);
            if (tocont != 0) return;
            string text = env._warning.ToString();
            env._warning.Clear();
            env.Log?.Invoke(LuaLogLevel.Warning, "Lua warning: " + text);
        }
        catch (Exception e)
        {
            // NB: nothing may unwind into Lua; the host's log callback failing leaves only stderr.
            Console.Error.WriteLine("Lua warning lost: " + e.Message);
        }
    }

    private int IsAbsentGlobal(LuaEnvironment env, IntPtr l)
    {
        bool absent = lua_type(l, 1) is LUA_TNIL or LUA_TNONE || IsAbsentObject(l, 1);
        lua_pushboolean(l, absent ? 1 : 0);
        return 1;
    }

    private int HostPrint(LuaEnvironment env, IntPtr l)
    {
        Log?.Invoke(LuaLogLevel.Info, ReadString(l, 1) ?? "");
        return 0;
    }

    private int FindModule(LuaEnvironment env, IntPtr l)
    {
        string required = ReadString(l, 1) ?? "";
        foreach (LuaModuleLoader loader in _loaders)
        {
            string chunkName = required;
            byte[]? bytes = loader(ref chunkName);
            if (bytes is null) continue;
            if (SourceFileOf?.Invoke(chunkName) is { } file)
                _moduleFiles[chunkName] = file;
            if (!TryLoadChunk(l, bytes, chunkName, out string? error))
            {
                lua_pushlightuserdata(l, ErrorMarker);
                PushString(l, $"error loading module '{required}' from chunk '{chunkName}': {error}");
                return 2;
            }
            PushString(l, chunkName);
            return 2;
        }
        lua_pushnil(l);
        PushString(l, $"no host module '{required}'");
        return 2;
    }

    private void SetGlobalFunction(IntPtr l, string name, LuaCallback callback)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(l, name);
        PushCallback(l, callback, wrapped: true);
        lua_rawset(l, -3);
        lua_pop(l, 1);
    }
}
