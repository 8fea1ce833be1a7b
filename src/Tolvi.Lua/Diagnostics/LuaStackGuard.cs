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
}
