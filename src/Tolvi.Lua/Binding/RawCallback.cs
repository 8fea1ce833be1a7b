namespace Tolvi.Lua.Binding;

/// <summary>A host function that works on the Lua stack itself (JSON, the module searcher, print).</summary>
internal sealed class RawCallback : LuaCallback
{
    private readonly Func<LuaEnvironment, IntPtr, int> _body;
    private readonly int _arity;

    public RawCallback(string name, Func<LuaEnvironment, IntPtr, int> body, int arity = -1)
    {
        Name = name;
        _body = body;
        _arity = arity;
    }

    public override int Arity => _arity;

    public override int Invoke(LuaEnvironment env, IntPtr l) => _body(env, l);
}
