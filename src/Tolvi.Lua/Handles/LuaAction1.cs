// Generated from tests/Tolvi.Lua.Tests/Generation/ArityTemplates.cs: edit the template, then run GeneratedCodeTests with TOLVI_REGENERATE=1.
using Tolvi.Lua.Marshal;
using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua.Handles;

/// <summary>A script function called with 1 argument. Fetch once, call every frame: a call allocates nothing.</summary>
public sealed class LuaAction<T1> : LuaFunction
{
    internal LuaAction(LuaEnvironment env, int reference) : base(env, reference)
    {
    }

    /// <summary>Calls the function; a script error is thrown as <see cref="LuaScriptException"/>.</summary>
    public void Invoke(T1 arg1)
    {
        IntPtr l = Environment.BeginCall(Reference, out int top);
        try
        {
            LuaValue<T1>.Push(Environment, l, arg1);
            Environment.Call(l, top, 1, 0, this);
        }
        finally
        {
            lua_settop(l, top);
        }
    }
}
