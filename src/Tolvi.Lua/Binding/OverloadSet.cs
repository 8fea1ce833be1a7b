using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua.Binding;

/// <summary>Several host functions under one Lua name; the first whose arity and argument types fit is called.</summary>
internal sealed class OverloadSet : LuaCallback
{
    private readonly IReadOnlyList<LuaCallback> _overloads;

    public OverloadSet(string name, IReadOnlyList<LuaCallback> overloads)
    {
        // Errors of the chosen overload are reported under this callback, so it carries the member's name.
        Name = name;
        _overloads = overloads;
        Results = overloads.Max(o => o.Results);
    }

    public override int Arity => -1;

    public override int Results { get; }

    public override int Invoke(LuaEnvironment env, IntPtr l)
    {
        int count = lua_gettop(l);
        foreach (LuaCallback overload in _overloads)
            if (overload.Arity == count && overload.Fits(env, l)) return overload.Invoke(env, l);
        var got = new List<string>();
        for (int i = 1; i <= count; i++) got.Add(env.DescribeSlot(l, i));
        throw new LuaBindingException($"no overload of '{Name}' takes ({string.Join(", ", got)})");
    }
}
