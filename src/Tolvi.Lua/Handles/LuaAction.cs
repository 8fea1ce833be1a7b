// Generated from tests/Tolvi.Lua.Tests/Generation/ArityTemplates.cs: edit the template, then run GeneratedCodeTests with TOLVI_REGENERATE=1.
using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua.Handles;

/// <summary>A script function called with 0 arguments. Fetch once, call every frame: a call allocates nothing.</summary>
public sealed class LuaAction : LuaFunction
{
    internal LuaAction(LuaEnvironment env, int reference) : base(env, reference)
    {
    }

    /// <summary>Calls the function; a script error is thrown as <see cref="LuaScriptException"/>.</summary>
    public void Invoke()
    {
        IntPtr l = Environment.BeginCall(Reference, out int top);
        try
        {
            Environment.Call(l, top, 0, 0, this);
        }
        finally
        {
            lua_settop(l, top);
        }
    }
}
