using Tolvi.Lua.Binding;
using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua.Patterns;

/// <summary>
/// The host half of the bounded string matching: what a pattern may cost the standard matcher, and a
/// search by the matcher that keeps to the time limit. The bridge's Lua half picks one per call.
/// </summary>
internal static unsafe class LuaPatternFunctions
{
    /// <summary>
    /// search(s, p, from, anchors, lastEnd, plain, lazy): the first match at or after the 0-based
    /// <c>from</c>; nil, or its start (1-based), end, the number of captures and the captures.
    /// With lazy, an unfinished capture is false instead of an error (gsub reports it only when used).
    /// </summary>
    public static int Search(LuaEnvironment env, IntPtr l)
    {
        ReadOnlySpan<byte> s = ToBytes(l, 1), p = ToBytes(l, 2);
        int from = (int)lua_tointegerx(l, 3, null);
        bool anchors = lua_toboolean(l, 4) != 0, plain = lua_toboolean(l, 6) != 0, lazy = lua_toboolean(l, 7) != 0;
        int lastEnd = (int)lua_tointegerx(l, 5, null);
        var matcher = new LuaPatternMatcher(s, p, env.ThrowIfOverdue);
        bool anchored = anchors && !plain && p.Length > 0 && p[0] == '^';
        (int start, int end) = plain ? matcher.SearchPlain(from) : matcher.Search(from, anchored, lastEnd, anchored ? 1 : 0);
        if (start < 0)
        {
            lua_pushnil(l);
            return 1;
        }
        int level = plain ? 0 : matcher.Level;
        if (lua_checkstack(l, level + 3) == 0) throw new LuaBindingException("too many captures");
        lua_pushinteger(l, start + 1);
        lua_pushinteger(l, end);
        lua_pushinteger(l, level);
        for (int i = 0; i < level; i++)
        {
            int length = matcher.CaptureLength(i);
            if (length == LuaPatternMatcher.CapPosition) lua_pushinteger(l, matcher.CaptureStart(i) + 1);
            else if (length != LuaPatternMatcher.CapUnfinished) PushBytes(l, s.Slice(matcher.CaptureStart(i), length));
            else if (lazy) lua_pushboolean(l, 0);
            else throw new LuaBindingException("unfinished capture");
        }
        return level + 3;
    }

    /// <summary>
    /// cost(p): how the pattern can make the standard matcher backtrack — the count of its repeated
    /// items (*, +, -), of optional ones (?), of items that scan the subject (%b, back references),
    /// of all items, and whether it has special characters at all. A malformed pattern is counted up
    /// to its fault, where either matcher stops with the same error.
    /// </summary>
    public static int Cost(LuaEnvironment _, IntPtr l)
    {
        ReadOnlySpan<byte> p = ToBytes(l, 1);
        int repeated = 0, optional = 0, scanning = 0, items = 0;
        int i = p.Length > 0 && p[0] == '^' ? 1 : 0;
        while (i < p.Length)
        {
            items++;
            byte c = p[i];
            if (c is (byte)'(' or (byte)')' || (c == '$' && i + 1 == p.Length))
            {
                i++;
                continue;
            }
            if (c == '%' && i + 1 < p.Length && p[i + 1] is (byte)'b' or (>= (byte)'0' and <= (byte)'9'))
            {
                scanning++;
                i += p[i + 1] == 'b' ? 4 : 2;
                continue;
            }
            if (c == '%' && i + 1 < p.Length && p[i + 1] == 'f')
            {
                i = SetEnd(p, i + 2);
                continue;
            }
            i = c == '%' ? i + 2 : c == '[' ? SetEnd(p, i) : i + 1;
            if (i >= p.Length) break;
            if (p[i] is (byte)'*' or (byte)'+' or (byte)'-')
            {
                repeated++;
                i++;
            }
            else if (p[i] == '?')
            {
                optional++;
                i++;
            }
        }
        lua_pushinteger(l, repeated);
        lua_pushinteger(l, optional);
        lua_pushinteger(l, scanning);
        lua_pushinteger(l, items);
        lua_pushboolean(l, p.IndexOfAny("^$*+?.([%-"u8) >= 0 ? 1 : 0);
        return 5;
    }

    /// <summary>The index after a set that starts at <paramref name="i"/> ('['), or the pattern's end when it is not closed.</summary>
    private static int SetEnd(ReadOnlySpan<byte> p, int i)
    {
        if (i >= p.Length || p[i] != '[') return p.Length;
        i++;
        if (i < p.Length && p[i] == '^') i++;
        do
        {
            if (i >= p.Length) return p.Length;
            if (p[i++] == '%' && i < p.Length) i++;
        }
        while (i >= p.Length || p[i] != ']');
        return i + 1;
    }
}
