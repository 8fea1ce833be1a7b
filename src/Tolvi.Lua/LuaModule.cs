using Tolvi.Lua.Docs;

namespace Tolvi.Lua;

/// <summary>
/// A built-in module that scripts reach with <c>require(name)</c>; registered with
/// <see cref="LuaEnvironment.AddBuiltinModule"/>. Its documented functions feed the generated API reference.
/// </summary>
public abstract class LuaModule
{
    private protected LuaModule(string summary, IReadOnlyList<LuaFunctionDoc> functions)
    {
        Summary = summary;
        Functions = functions;
    }

    /// <summary>What the module is for, one paragraph.</summary>
    public string Summary { get; }

    /// <summary>The module's script-visible functions and values.</summary>
    public IReadOnlyList<LuaFunctionDoc> Functions { get; }

    /// <summary>A module written in Lua; its source runs once, on the first require.</summary>
    public static LuaModule FromSource(string source, string summary, params LuaFunctionDoc[] functions) =>
        new LuaSourceModule(source, summary, functions);

    /// <summary>Pushes the preload opener: a function that require calls and whose result is the module.</summary>
    internal abstract void PushOpener(LuaEnvironment env, IntPtr l, string name);
}
