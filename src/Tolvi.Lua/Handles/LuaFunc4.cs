// Generated from tests/Tolvi.Lua.Tests/Generation/ArityTemplates.cs: edit the template, then run GeneratedCodeTests with TOLVI_REGENERATE=1.
using Tolvi.Lua.Marshal;
using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua.Handles;

/// <summary>A script function called with 4 arguments returning one value. Fetch once, call every frame: a call allocates nothing.</summary>
public sealed class LuaFunc<T1, T2, T3, T4, TResult> : LuaFunction
{
    internal LuaFunc(LuaEnvironment env, int reference) : base(env, reference)
    {
    }

    /// <summary>Calls the function; a script error is thrown as <see cref="LuaScriptException"/>.</summary>
    public TResult Invoke(T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        IntPtr l = Environment.BeginCall(Reference, out int top);
        try
        {
            LuaValue<T1>.Push(Environment, l, arg1);
            LuaValue<T2>.Push(Environment, l, arg2);
            LuaValue<T3>.Push(Environment, l, arg3);
            LuaValue<T4>.Push(Environment, l, arg4);
            Environment.Call(l, top, 4, 1, this);
            return Environment.ReadResult<TResult>(l, top + 2);
        }
        finally
        {
            lua_settop(l, top);
        }
    }
}
