using System.Reflection;
using System.Runtime.ExceptionServices;
using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua.Binding;

/// <summary>
/// The <c>__call</c> of a host delegate that the host handed to a script: the script calls it like
/// a function. Only delegates the host gave out are callable; scripts cannot make new ones.
/// </summary>
internal sealed class HostDelegateCall : LuaCallback
{
    public HostDelegateCall() => Name = "host callback";

    public override int Arity => -1;

    public override int Invoke(LuaEnvironment env, IntPtr l)
    {
        if (env.ReadObject(l, 1) is not Delegate d) throw new LuaBindingException("calling a destroyed host callback");
        ParameterInfo[] parameters = d.GetType().GetMethod("Invoke")!.GetParameters();
        var args = new object?[parameters.Length];
        for (int i = 0; i < parameters.Length; i++) args[i] = env.ReadAs(l, i + 2, parameters[i].ParameterType);
        object? result;
        try
        {
            result = d.DynamicInvoke(args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        if (d.Method.ReturnType == typeof(void)) return 0;
        lua_settop(l, 0);
        env.PushAny(l, result);
        return 1;
    }
}
