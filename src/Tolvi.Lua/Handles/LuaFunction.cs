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
