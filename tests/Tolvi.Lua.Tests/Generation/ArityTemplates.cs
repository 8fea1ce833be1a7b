/*
 * Renders C# source as text for two families of classes. Files pairs each output path with its
 * text: Invokers joins the results of Invoker for each arity into one file, and Handle yields one
 * complete file per arity. Rendering depends only on the constants and arguments here and writes
 * nothing to disk, so repeated calls give equal text. Line ends are written as \n in the strings,
 * which keeps the output the same on each platform.
 */
using System.Text;

namespace Tolvi.Lua.Tests.Generation;

/// <summary>
/// The one template of the per-arity code of the Lua bridge: the typed host-function invokers and the
/// typed script-function handles. The files it renders are checked in; <see cref="GeneratedCodeTests"/>
/// fails when they differ and rewrites them when TOLVI_REGENERATE is "1".
/// </summary>
internal static class ArityTemplates
{
    public const string Header = "// Generated from tests/Tolvi.Lua.Tests/Generation/ArityTemplates.cs: edit the template, then run GeneratedCodeTests with TOLVI_REGENERATE=1.\n";

    /// <summary>
    /// Raising a limit adds classes to Invokers.cs, or, for handles, adds new files. With these
    /// values Files yields 11 entries: one for the invokers and five for each kind of handle.
    /// </summary>
    private const int MaxActionArity = 6;
    private const int MaxFuncArity = 5;
    private const int MaxHandleArity = 4;

    /// <summary>Every generated file, by its path from the repository root.</summary>
    public static IEnumerable<(string Path, string Text)> Files()
    {
        yield return ("src/Tolvi.Lua/Binding/Invokers.cs", Invokers());
        // The action without arguments has no number in its file name, LuaAction.cs, whereas the
        // function without arguments is LuaFunc0.cs.
        for (var n = 0; n <= MaxHandleArity; n++)
            yield return ($"src/Tolvi.Lua/Handles/LuaAction{(n == 0 ? "" : n)}.cs", Handle(n, result: false));
        for (var n = 0; n <= MaxHandleArity; n++)
            yield return ($"src/Tolvi.Lua/Handles/LuaFunc{n}.cs", Handle(n, result: true));
    }

    private static string Invokers()
    {
        var text = new StringBuilder(Header);
        text.Append("using Tolvi.Lua.Marshal;\n\nnamespace Tolvi.Lua.Binding;\n\n");
        text.Append($"// Typed host functions of 0 to {MaxActionArity} arguments ({MaxFuncArity} with a result). An instance member's first argument is its object.\n");
        for (var n = 0; n <= MaxActionArity; n++)
            text.Append('\n').Append(Invoker(n, result: false));
        for (var n = 0; n <= MaxFuncArity; n++)
            text.Append('\n').Append(Invoker(n, result: true));
        return text.ToString();
    }

    /// <summary>
    /// With arity 2 and a result this renders FuncInvoker&lt;A1, A2, R&gt;, which wraps a
    /// Func&lt;A1, A2, R&gt; and calls _f(a1, a2).
    /// </summary>
    private static string Invoker(int arity, bool result)
    {
        var arguments = Enumerable.Range(1, arity).Select(i => $"A{i}").ToList();
        var typeArguments = result ? [.. arguments, "R"] : arguments;
        // An empty pair of angle brackets is not valid C#, so the action without arguments gets no
        // type list at all.
        var generic = typeArguments.Count == 0 ? "" : $"<{string.Join(", ", typeArguments)}>";
        var name = (result ? "FuncInvoker" : "ActionInvoker") + generic;
        var callable = (result ? "Func" : "Action") + generic;
        // Lower-casing turns the type names A1, A2 into the names of the locals that the loop
        // below declares; the two must keep matching.
        var call = $"_f({string.Join(", ", arguments.Select(a => a.ToLowerInvariant()))})";
        var text = new StringBuilder();
        text.Append($"internal sealed class {name}({callable} f) : LuaCallback\n{{\n");
        text.Append($"    private readonly {callable} _f = f;\n\n");
        text.Append($"    public override int Arity => {arity};\n\n");
        if (result)
            text.Append("    public override int Results => LuaValue<R>.ResultCount;\n\n");
        text.Append("    public override int Invoke(LuaEnvironment env, IntPtr l)\n    {\n");
        // Names count from 1 but stack offsets from 0: the second argument becomes "A2 a2 =
        // LuaValue<A2>.Read(env, l, ArgBase + 1);".
        for (var i = 0; i < arity; i++)
            text.Append($"        A{i + 1} a{i + 1} = LuaValue<A{i + 1}>.Read(env, l, ArgBase + {i});\n");
        // The object check needs an a1 to test, so it is left out at arity 0. It comes after the
        // reads and before the host function runs.
        if (arity > 0)
            text.Append("        if (IsMethod && a1 is null) throw new LuaBindingException(env.BadSelfMessage(l, ArgBase, Name));\n");
        // The number returned has to equal the number of values pushed: ResultCount for a
        // function, 0 for an action.
        if (result)
            text.Append($"        LuaValue<R>.Push(env, l, {call});\n        return LuaValue<R>.ResultCount;\n");
        else
            text.Append($"        {call};\n        return 0;\n");
        text.Append("    }\n\n");
        // Without arguments there is nothing to test, so the answer is the literal true. Otherwise
        // the tests are chained with && and stop at the first argument that does not fit.
        var fits = arity == 0 ? "true" : string.Join(" && ", Enumerable.Range(0, arity).Select(i => $"LuaValue<A{i + 1}>.Fits(env, l, ArgBase + {i})"));
        text.Append($"    public override bool Fits(LuaEnvironment env, IntPtr l) => {fits};\n}}\n");
        return text.ToString();
    }

    /// <summary>
    /// With arity 1 and a result this renders LuaFunc&lt;T1, TResult&gt;, whose Invoke takes a T1
    /// named arg1 and returns a TResult.
    /// </summary>
    private static string Handle(int arity, bool result)
    {
        var parameters = Enumerable.Range(1, arity).Select(i => $"T{i}").ToList();
        var typeParameters = result ? [.. parameters, "TResult"] : parameters;
        var name = result ? "LuaFunc" : "LuaAction";
        var generic = typeParameters.Count == 0 ? "" : $"<{string.Join(", ", typeParameters)}>";
        var text = new StringBuilder(Header);
        // Only the argument pushes use LuaValue; a result is read through Environment, so a handle
        // without arguments does not need this using.
        if (arity > 0)
            text.Append("using Tolvi.Lua.Marshal;\n");
        text.Append("using static Tolvi.Lua.Native.LuaNative;\n\nnamespace Tolvi.Lua.Handles;\n\n");
        var arguments = arity == 1 ? "1 argument" : $"{arity} arguments";
        text.Append($"/// <summary>A script function called with {arguments}{(result ? " returning one value" : "")}. Fetch once, call every frame: a call allocates nothing.</summary>\n");
        text.Append($"public sealed class {name}{generic} : LuaFunction\n{{\n");
        text.Append($"    internal {name}(LuaEnvironment env, int reference) : base(env, reference)\n    {{\n    }}\n\n");
        text.Append("    /// <summary>Calls the function; a script error is thrown as <see cref=\"LuaScriptException\"/>.</summary>\n");
        var signature = string.Join(", ", Enumerable.Range(1, arity).Select(i => $"T{i} arg{i}"));
        text.Append($"    public {(result ? "TResult" : "void")} Invoke({signature})\n    {{\n");
        text.Append("        IntPtr l = Environment.BeginCall(Reference, out int top);\n        try\n        {\n");
        // Arguments are pushed in parameter order, and the count given to Call below must equal
        // the number of these pushes.
        for (var i = 1; i <= arity; i++)
            text.Append($"            LuaValue<T{i}>.Push(Environment, l, arg{i});\n");
        text.Append($"            Environment.Call(l, top, {arity}, {(result ? 1 : 0)}, this);\n");
        // The result is converted before the finally block resets the stack to top, so it is read
        // while its slot still exists.
        if (result)
            text.Append("            return Environment.ReadResult<TResult>(l, top + 2);\n");
        text.Append("        }\n        finally\n        {\n            lua_settop(l, top);\n        }\n    }\n}\n");
        return text.ToString();
    }
}
