using System.Diagnostics;
using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua.Diagnostics;

/// <summary>Debug builds check that bridge operations leave the Lua stack as they found it.</summary>
internal static class LuaStackGuard
{
    [Conditional("DEBUG")]
    public static void Check(IntPtr l, int expectedTop, string where)
    {
        int top = lua_gettop(l);
        if (top != expectedTop)
            throw new InvalidOperationException($"Lua stack unbalanced after {where}: top {top}, expected {expectedTop}");
    }

    /// <summary>A host function must have pushed at least the results it reports.</summary>
    [Conditional("DEBUG")]
    public static void CheckResults(IntPtr l, int results, string where)
    {
        if (results < 0 || lua_gettop(l) < results)
            throw new InvalidOperationException($"host function {where} reports {results} results with {lua_gettop(l)} values on the stack");
    }
}
