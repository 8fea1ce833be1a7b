// Generated from tests/Tolvi.Lua.Tests/Generation/ArityTemplates.cs: edit the template, then run GeneratedCodeTests with TOLVI_REGENERATE=1.
using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua.Handles;

/// <summary>A script function called with 0 arguments returning one value. Fetch once, call every frame: a call allocates nothing.</summary>
public sealed class LuaFunc<TResult> : LuaFunction
{
    internal LuaFunc(LuaEnvironment env, int reference) : base(env, reference)
    {
    }

    /// <summary>Calls the function; a script error is thrown as <see cref="LuaScriptException"/>.</summary>
    public TResult Invoke()
    {
        IntPtr l = Environment.BeginCall(Reference, out int top);
        try
        {
            Environment.Call(l, top, 0, 1, this);
            return Environment.ReadResult<TResult>(l, top + 2);
        }
        finally
        {
            lua_settop(l, top);
        }
    }
}
