/*
 * Reads self, the fixed argument and the remaining stack slots in order, calls the delegate and
 * pushes its result.
 */
using Tolvi.Lua.Marshal;
using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua.Binding;

/// <summary>A method that takes one fixed argument and then any number more, read as they come (<see cref="LuaEnvironment.ReadAny"/>).</summary>
internal sealed class RestInvoker<T, A1, R>(Func<T, A1, object?[], R> f) : LuaCallback
{
    private readonly Func<T, A1, object?[], R> _f = f;

    /// <summary>
    /// No argument count equals -1, so OverloadSet's arity test never selects this callback.
    /// </summary>
    public override int Arity => -1;

    public override int Results => LuaValue<R>.ResultCount;

    public override int Invoke(LuaEnvironment env, IntPtr l)
    {
        T self = LuaValue<T>.Read(env, l, ArgBase);
        if (self is null) throw new LuaBindingException(env.BadSelfMessage(l, ArgBase, Name));
        A1 a1 = LuaValue<A1>.Read(env, l, ArgBase + 1);
        int first = ArgBase + 2;
        // With ArgBase 1, a top of 4 gives two extras; a top of 1 gives -1, which Max turns into
        // an empty array.
        var rest = new object?[Math.Max(0, lua_gettop(l) - first + 1)];
        for (int i = 0; i < rest.Length; i++) rest[i] = env.ReadAny(l, first + i);
        LuaValue<R>.Push(env, l, _f(self, a1, rest));
        return LuaValue<R>.ResultCount;
    }
}
