// Generated from tests/Tolvi.Lua.Tests/Generation/ArityTemplates.cs: edit the template, then run GeneratedCodeTests with TOLVI_REGENERATE=1.
using Tolvi.Lua.Marshal;
using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua.Handles;

/// <summary>A script function called with 3 arguments. Fetch once, call every frame: a call allocates nothing.</summary>
public sealed class LuaAction<T1, T2, T3> : LuaFunction
{
    internal LuaAction(LuaEnvironment env, int reference) : base(env, reference)
    {
    }

    /// <summary>Calls the function; a script error is thrown as <see cref="LuaScriptException"/>.</summary>
    public void Invoke(T1 arg1, T2 arg2, T3 arg3)
    {
        IntPtr l = Environment.BeginCall(Reference, out int top);
        try
        {
            LuaValue<T1>.Push(Environment, l, arg1);
            LuaValue<T2>.Push(Environment, l, arg2);
            LuaValue<T3>.Push(Environment, l, arg3);
            Environment.Call(l, top, 3, 0, this);
        }
        finally
        {
            lua_settop(l, top);
        }
    }
}
