using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Tolvi.Lua.Binding;
using Tolvi.Lua.Diagnostics;
using Tolvi.Lua.Handles;
using Tolvi.Lua.Marshal;
using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua;

public sealed unsafe partial class LuaEnvironment
{
    /// <summary>Stack slots a typed call needs: handler, function, arguments, results.</summary>
    private const int CallSlots = 8;

    /// <summary>Pushes the message handler and the function; the caller pushes arguments and calls <see cref="Call"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal IntPtr BeginCall(int functionRef, out int top)
    {
        IntPtr l = Enter();
        top = lua_gettop(l);
        // NB: outside any call the main thread's base frame keeps LUA_MINSTACK slots (its top only
        // grows), so a call made from there with few values on the stack needs no check, which
        // would cost a transition into native code.
        if ((_callDepth != 0 || l != _main || top + CallSlots > LUA_MINSTACK) && lua_checkstack(l, CallSlots) == 0)
            throw new InvalidOperationException("Lua stack overflow");
        lua_rawgeti(l, LUA_REGISTRYINDEX, _handlerRef);
        lua_rawgeti(l, LUA_REGISTRYINDEX, functionRef);
        return l;
    }

    /// <summary>Protected call of what <see cref="BeginCall"/> set up; results start at top + 2.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Call(IntPtr l, int top, int nargs, int nresults, LuaFunction? function)
    {
        int saved = EnterScript();
        int rc = lua_pcall(l, nargs, nresults, top + 1);
        LeaveScript(saved);
        if (rc != LUA_OK)
            throw ReadError(l, function is null ? null : SourceOf(l, function), rc);
    }

    /// <summary>Reads a function's result; a result of the wrong type is an <see cref="InvalidCastException"/>.</summary>
    internal T ReadResult<T>(IntPtr l, int idx)
    {
        try
        {
            return LuaValue<T>.Read(this, l, idx);
        }
        catch (LuaTypeMismatchException e)
        {
            throw new InvalidCastException("script function result: " + e.Message);
        }
    }

    /// <summary>Turns the error value on top of the stack (message plus traceback, or a boxed value) into an exception.</summary>
    private LuaScriptException ReadError(IntPtr l, string? chunkName, int rc = LUA_OK)
    {
        LuaValueRef? value = null;
        string? boxedTrace = null;
        if (lua_type(l, -1) == LUA_TTABLE && lua_getmetatable(l, -1) != 0)
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _errorBoxRef);
            bool boxed = lua_rawequal(l, -1, -2) != 0;
            lua_pop(l, 2);
            if (boxed)
            {
                PushString(l, "trace");
                lua_rawget(l, -2);
                boxedTrace = ReadString(l, -1);
                lua_pop(l, 1);
                PushString(l, "value");
                lua_rawget(l, -2);
                lua_remove(l, -2);
            }
        }
        if (lua_type(l, -1) is not (LUA_TSTRING or LUA_TNUMBER or LUA_TNIL))
        {
            lua_pushvalue(l, -1);
            value = new LuaValueRef(this, luaL_ref(l, LUA_REGISTRYINDEX));
        }
        string full = MemoryLimitMessage(rc) ?? ReadString(l, -1) ?? $"(error object is a {TypeName(lua_type(l, -1))} value)";
        lua_pop(l, 1);
        string message = full;
        string? traceback = boxedTrace;
        int cut = full.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        if (cut >= 0)
        {
            message = full[..cut];
            traceback = full[(cut + 1)..];
        }
        message = NameFiles(message);
        traceback = traceback is null ? null : NameFiles(traceback);
        Match where = Regex.Match(message, @"^([^\s:][^:\n]*):\d+: ");
        string chunk = where.Success ? where.Groups[1].Value : chunkName ?? "?";
        return new LuaScriptException(chunk, message, traceback) { ErrorValue = value };
    }

    private string? SourceOf(IntPtr l, LuaFunction function)
    {
        int top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _sourceOfRef);
        function.PushValue(l);
        string? source = lua_pcall(l, 1, 1, 0) == LUA_OK ? ReadString(l, -1) : null;
        lua_settop(l, top);
        return source;
    }

    /// <summary>
    /// Pushes a host function. Wrapped, it is the Lua closure that raises the host's error marker;
    /// raw, it returns the marker and message to a Lua caller that checks them itself.
    /// </summary>
    internal void PushCallback(IntPtr l, LuaCallback callback, bool wrapped)
    {
        GCHandle h = GCHandle.Alloc(callback);
        _callbackHandles.Add(h);
        if (wrapped)
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _wrapsRef);
            int arity = callback.Results > 1 ? LuaBootstrap.ManyResults
                : callback.Arity is >= 0 and <= LuaBootstrap.MaxFixedArity ? callback.Arity : -1;
            lua_rawgeti(l, -1, arity);
            lua_remove(l, -2);
        }
        lua_pushlightuserdata(l, GCHandle.ToIntPtr(h));
        lua_pushlightuserdata(l, GCHandle.ToIntPtr(_self));
        lua_pushcclosure(l, &Dispatch, 2);
        if (wrapped && lua_pcall(l, 1, 1, 0) != LUA_OK)
            throw new InvalidOperationException("could not wrap host function " + callback.Name);
    }

    /// <summary>The one entry point of every host function. Nothing thrown here may reach Lua.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr l)
    {
        LuaEnvironment env;
        try
        {
            env = (LuaEnvironment)GCHandle.FromIntPtr(lua_touserdata(l, UpvalueIndex(2))).Target!;
        }
        catch (Exception e)
        {
            return ReturnError(l, null, null, e);
        }
        IntPtr previous = env._current;
        env._current = l;
        // NB: the error path pushes too, so it stays inside the unlimited region.
        int saved = env.EnterHost();
        LuaCallback? callback = null;
        try
        {
            callback = (LuaCallback)GCHandle.FromIntPtr(lua_touserdata(l, UpvalueIndex(1))).Target!;
            int results = callback.Invoke(env, l);
            // Host pushes run outside the limit; results that took a script's call past it are not handed over.
            if (saved != 0 && env._alloc->Used > env._alloc->Limit)
            {
                env._alloc->Refused = 1;
                throw new LuaBindingException(env.MemoryLimitReached);
            }
            LuaStackGuard.CheckResults(l, results, callback.Name);
            return results;
        }
        catch (Exception e)
        {
            return ReturnError(l, env, callback, e);
        }
        finally
        {
            env.LeaveHost(saved);
            env._current = previous;
        }
    }

    private static int ReturnError(IntPtr l, LuaEnvironment? env, LuaCallback? callback, Exception e)
    {
        try
        {
            lua_settop(l, 0);
            if (e is LuaScriptException script)
            {
                // A script's error passes back to the script that called the host as it was raised:
                // the same value, its message once, no traceback (the outer one covers it).
                lua_pushlightuserdata(l, RethrowMarker);
                if (script.ErrorValue is { } value && value.Environment == env) value.PushValue(l);
                else PushString(l, script.LuaMessage);
                return 2;
            }
            string name = callback?.Name ?? "?";
            string message = e switch
            {
                LuaTypeMismatchException m when callback is { IsMethod: true } && m.Index == callback.ArgBase =>
                    $"calling '{name}' on bad self ({m.Expected} expected, got {m.Got})",
                LuaTypeMismatchException m =>
                    $"bad argument #{m.Index - (callback?.ArgBase ?? 1) + (callback is { IsMethod: true } ? 0 : 1)} to '{name}' ({m.Expected} expected, got {m.Got})",
                LuaBindingException => e.Message,
                _ => $"{name}: {e.GetType().Name}: {e.Message}",
            };
            if (e is not (LuaTypeMismatchException or LuaBindingException) && env?.Log is { } log && env.IsLogged?.Invoke(LuaLogLevel.Debug) != false)
                log(LuaLogLevel.Debug, $"host exception in {name}: {e}");
            lua_pushlightuserdata(l, ErrorMarker);
            PushString(l, message);
            return 2;
        }
        catch
        {
            // NB: last line of defence; an exception must never unwind into Lua.
            lua_settop(l, 0);
            lua_pushlightuserdata(l, ErrorMarker);
            lua_pushnil(l);
            return 2;
        }
    }
}
