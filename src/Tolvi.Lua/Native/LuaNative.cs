using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tolvi.Lua.Native;

/// <summary>
/// The raw Lua 5.4 C API over the native library that ships with KeraLua. Every call takes the
/// state pointer of the running thread, so host functions called from a coroutine work on the
/// coroutine's own stack.
/// </summary>
/// <remarks>
/// NB: nothing in here may be used in a way that raises a Lua error while managed frames are on
/// the native stack (lua_error, luaL_check*, lua_call). Protected calls only.
/// Entries marked with SuppressGCTransition neither allocate in Lua nor call back into managed code
/// (the allocator is managed: an entry that can grow memory, such as lua_checkstack, must not carry it).
/// Of the entries here, those that allocate raise only when the machine itself is out of memory (host
/// code runs outside the scripts' limit), and lua_next only for a key removed by code that runs during
/// the walk: the host walks with raw access, which calls no metamethod, and scripts have no finalizers.
/// </remarks>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    public const int LUA_OK = 0;
    public const int LUA_MULTRET = -1;
    /// <summary>Free stack slots a C function, and the main thread's base frame, is given.</summary>
    public const int LUA_MINSTACK = 20;
    /// <summary>
    /// A pseudo-index, -1001000, that names the registry table instead of a stack slot; lua_rawgeti
    /// on it with LUA_RIDX_GLOBALS pushes the table of globals.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_GLOBALS = 2;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    /// <summary>
    /// luaL_ref returns LUA_REFNIL for a nil value and never returns LUA_NOREF, which can therefore
    /// mark a reference not yet taken; luaL_unref ignores both.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Upvalues of the running C function sit just below the registry index and count from 1: the
    /// first is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    public const int LUA_ERRMEM = 4;

    [LibraryImport(Lib)] public static partial IntPtr lua_newstate(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> f, void* ud);
    public const int LUA_GCCOLLECT = 2;

    /// <summary>lua_gc for the options without arguments (its C declaration is variadic).</summary>
    [LibraryImport(Lib)] public static partial int lua_gc(IntPtr l, int what, int unused);
    public const int LUA_MASKCOUNT = 1 << 3;

    /// <summary>Safe to call from another thread while the state runs (Lua sets hooks from signal handlers).</summary>
    [LibraryImport(Lib)] public static partial void lua_sethook(IntPtr l, IntPtr func, int mask, int count);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_gethook(IntPtr l);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_tothread(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial void luaL_requiref(IntPtr l, byte* modname, IntPtr openf, int glb);
    [LibraryImport(Lib)] public static partial void lua_close(IntPtr l);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr l);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_absindex(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rotate(IntPtr l, int idx, int n);
    [LibraryImport(Lib)] public static partial int lua_checkstack(IntPtr l, int n);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr l, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr l, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr l, int a, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial ulong lua_rawlen(IntPtr l, int idx);
    /// <summary>
    /// Turns a number slot into a string in place, which can allocate and would confuse lua_next if
    /// done to a key during a traversal.
    /// </summary>
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(IntPtr l, int idx, nuint* len);

    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr l);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr l, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr l, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr l, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr l, IntPtr p);
    [LibraryImport(Lib)] public static partial IntPtr lua_pushlstring(IntPtr l, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(IntPtr l, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawget(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr l, int idx);
    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end; a
    /// traversal starts from nil.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_next(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawset(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(IntPtr l, int idx, long n);
    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr l, int narr, int nrec);
    [LibraryImport(Lib)] public static partial IntPtr lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr l, int idx);

    [LibraryImport(Lib)] public static partial int lua_pcallk(IntPtr l, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(IntPtr l, byte* buff, nuint sz, byte* name, byte* mode);
    [LibraryImport(Lib)] public static partial int luaL_ref(IntPtr l, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(IntPtr l, int t, int r);
    [LibraryImport(Lib)] public static partial void lua_setwarnf(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, byte*, int, void> f, IntPtr ud);

    /// <summary>The address of one of the library's exported C functions (the standard library openers).</summary>
    public static IntPtr Export(string name)
    {
        // Loads by the same name and assembly as the imports, so both resolve to the same library;
        // the handle is not released here, which keeps the address valid. A missing library or
        // export throws.
        IntPtr lib = NativeLibrary.Load(Lib, typeof(LuaNative).Assembly, null);
        return NativeLibrary.GetExport(lib, name);
    }

    /// <summary>
    /// A negative top counts from the current one: popping 1 sets it to -2, the slot below the old
    /// top.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    /// <summary>
    /// Rotating by -1 brings the slot at idx to the top and moves those above it down by one; the
    /// pop then drops it. idx must be a real slot, not a pseudo-index.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(IntPtr l, int idx)
    {
        lua_rotate(l, idx, -1);
        lua_pop(l, 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcall(IntPtr l, int nargs, int nresults, int msgh) =>
        lua_pcallk(l, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    public static void PushString(IntPtr l, ReadOnlySpan<char> s)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        // The bound is 3 bytes per UTF-16 unit plus 3, so texts up to 169 characters (510 bytes)
        // use the stack and longer ones a pooled buffer.
        if (max <= 512)
        {
            Span<byte> buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, buf);
            // Lua copies the bytes, so the buffer only has to live and stay pinned for the call.
            fixed (byte* p = buf) lua_pushlstring(l, p, (nuint)n);
            return;
        }
        byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = System.Text.Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(l, p, (nuint)n);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> s)
    {
        // An empty span pins as a null pointer, which is fine with length 0: Lua then pushes an
        // empty string without reading it.
        fixed (byte* p = s) lua_pushlstring(l, p, (nuint)s.Length);
    }

    /// <summary>Reads a string or number slot (numbers are converted in place, as Lua does).</summary>
    public static string? ReadString(IntPtr l, int idx)
    {
        nuint len;
        // The explicit length keeps embedded zero bytes; null comes back only for a slot that is
        // neither string nor number.
        byte* p = lua_tolstring(l, idx, &len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    public static ReadOnlySpan<byte> ToBytes(IntPtr l, int idx)
    {
        nuint len;
        // The span points into memory owned by Lua and holds only while the string stays on the
        // stack or is otherwise reachable; copy it before popping. A slot that is no string or
        // number gives an empty span, just as an empty string does.
        byte* p = lua_tolstring(l, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>
    /// Both kinds of userdata share one name, as in Lua itself, so this text cannot be mapped back
    /// to a type number.
    /// </summary>
    public static string TypeName(int type) => type switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };
}
