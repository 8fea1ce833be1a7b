using Tolvi.Lua.Marshal;

namespace Tolvi.Lua.Binding;

/// <summary>
/// <c>obj:add_name(fn)</c> and <c>obj:remove_name(fn)</c> of an event. The environment keeps every
/// handler a script added and not removed, and removes them itself when it is disposed: the host
/// object may outlive the scripts, and a handler left on it could only fail.
/// </summary>
internal sealed class EventHandlerInvoker<T, H>(Action<T, H> add, Action<T, H> remove, bool adds) : LuaCallback where H : Delegate
{
    public override int Arity => 2;

    public override int Invoke(LuaEnvironment env, IntPtr l)
    {
        T target = LuaValue<T>.Read(env, l, ArgBase);
        if (target is null) throw new LuaBindingException(env.BadSelfMessage(l, ArgBase, Name));
        H handler = LuaValue<H>.Read(env, l, ArgBase + 1);
        if (adds)
        {
            add(target, handler);
            if (handler is not null) env.AddedHandler(target, handler, () => remove(target, handler));
        }
        else
        {
            remove(target, handler);
            if (handler is not null) env.RemovedHandler(target, handler);
        }
        return 0;
    }

    public override bool Fits(LuaEnvironment env, IntPtr l) => LuaValue<T>.Fits(env, l, ArgBase) && LuaValue<H>.Fits(env, l, ArgBase + 1);
}
