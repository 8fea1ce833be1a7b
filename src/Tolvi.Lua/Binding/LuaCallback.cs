namespace Tolvi.Lua.Binding;

/// <summary>A host function as Lua calls it: reads its arguments from the stack, pushes its results.</summary>
internal abstract class LuaCallback
{
    /// <summary>Qualified name used in error messages, e.g. "Transform.SetLocalPosX".</summary>
    public string Name { get; set; } = "";

    /// <summary>True when the first argument is the object the member belongs to.</summary>
    public bool IsMethod { get; set; }

    /// <summary>Stack index of the first argument (2 for static setters, which Lua calls with the class table first).</summary>
    public int ArgBase { get; set; } = 1;

    /// <summary>Number of Lua arguments, self included; -1 when it varies.</summary>
    public abstract int Arity { get; }

    /// <summary>Number of Lua values a successful call returns; above 1 for a host function returning a value tuple.</summary>
    public virtual int Results => 1;

    /// <summary>Runs the function; returns the number of results pushed. May throw: the dispatcher catches.</summary>
    public abstract int Invoke(LuaEnvironment env, IntPtr l);

    /// <summary>True when the arguments on the stack suit this function; used to choose among overloads.</summary>
    public virtual bool Fits(LuaEnvironment env, IntPtr l) => true;
}
