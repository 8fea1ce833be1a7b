using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua.Handles;

/// <summary>
/// A script function held by the host. The typed handles (<see cref="LuaAction"/>,
/// <see cref="LuaFunc{TResult}"/> and their generic relatives) derive from it and are the ones to use
/// on hot paths; <see cref="Call"/> is the untyped, allocating form.
/// </summary>
public class LuaFunction : LuaRef
{
    internal LuaFunction(LuaEnvironment env, int reference) : base(env, reference)
    {
    }

    /// <summary>
    /// The delegate the bridge makes of this function for a host member of type <typeparamref name="TDelegate"/>:
    /// the same one each time while it lives, and a script reading it back gets this function. For host members
    /// typed as any value that give a script function a meaning of its own.
    /// </summary>
    public TDelegate AsDelegate<TDelegate>() where TDelegate : Delegate
    {
        IntPtr l = Environment.Enter();
        int top = lua_gettop(l);
        try
        {
            if (lua_checkstack(l, 4) == 0) throw new InvalidOperationException("Lua stack overflow");
            PushValue(l);
            return (TDelegate)Environment.ToDelegate(l, -1, typeof(TDelegate));
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Calls the function with any values and returns its first result (integers as long, floats as double).</summary>
    public object? Call(params object?[] args)
    {
        IntPtr l = Environment.BeginCall(Reference, out int top);
        try
        {
            if (lua_checkstack(l, args.Length + 1) == 0) throw new InvalidOperationException("too many arguments for a Lua call");
            foreach (object? arg in args) Environment.PushAny(l, arg);
            Environment.Call(l, top, args.Length, 1, this);
            return Environment.ReadAny(l, top + 2);
        }
        finally
        {
            lua_settop(l, top);
        }
    }
}
