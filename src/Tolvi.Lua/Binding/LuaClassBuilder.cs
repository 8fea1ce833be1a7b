using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tolvi.Lua.Binding;

/// <summary>
/// The static half of a registration, shared by <see cref="LuaClass{T}"/> and <see cref="LuaStaticClass"/>:
/// each call adds one member and returns the builder, so a registration reads as one expression.
/// </summary>
public abstract class LuaClassBuilder<TSelf> : LuaClass where TSelf : LuaClassBuilder<TSelf>
{
    private protected LuaClassBuilder(string name, Type hostType, string? summary) : base(name, hostType, summary)
    {
    }

    /// <summary>A paragraph of what a caller must know about the class; the reference prints it under the class.</summary>
    public TSelf Note(string note)
    {
        AddNote(note);
        return (TSelf)this;
    }

    /// <summary>
    /// Runs <paramref name="teardown"/> when an environment this class is registered with is disposed:
    /// for host state that outlives the environment, such as a static callback into its scripts.
    /// </summary>
    public TSelf OnTeardown(Action teardown)
    {
        Teardown += teardown;
        return (TSelf)this;
    }

    /// <summary>Marks the member registered last: its result, or its value, may be nil.</summary>
    public TSelf OrNil()
    {
        MarkLastOrNil();
        return (TSelf)this;
    }

    /// <summary>A static property <c>Class.name</c>; read-only when <paramref name="set"/> is null.</summary>
    public TSelf StaticProperty<V>(string name, Func<V> get, Action<V>? set = null, string? summary = null)
    {
        RejectTuple(name, typeof(V));
        Add(new LuaMemberInfo(LuaMemberKind.Property, name, isStatic: true)
        {
            IsReadOnly = set is null,
            ValueType = typeof(V),
            Summary = summary,
            Getter = new FuncInvoker<V>(get),
            Setter = set is null ? null : new ActionInvoker<V>(set) { ArgBase = 2 },
        });
        return (TSelf)this;
    }

    /// <summary>A static method <c>Class.name(...)</c>; register the same name again for an overload.</summary>
    public TSelf StaticMethod(string name, Action method, string? summary = null) =>
        AddMethod(name, new ActionInvoker(method), method, null, true, summary);

    /// <summary>A static method <c>Class.name(...)</c>; register the same name again for an overload.</summary>
    public TSelf StaticMethod<A1>(string name, Action<A1> method, string? summary = null) =>
        AddMethod(name, new ActionInvoker<A1>(method), method, null, true, summary);

    /// <summary>A static method <c>Class.name(...)</c>; register the same name again for an overload.</summary>
    public TSelf StaticMethod<A1, A2>(string name, Action<A1, A2> method, string? summary = null) =>
        AddMethod(name, new ActionInvoker<A1, A2>(method), method, null, true, summary);

    /// <summary>A static method <c>Class.name(...)</c>; register the same name again for an overload.</summary>
    public TSelf StaticMethod<A1, A2, A3>(string name, Action<A1, A2, A3> method, string? summary = null) =>
        AddMethod(name, new ActionInvoker<A1, A2, A3>(method), method, null, true, summary);

    /// <summary>A static method <c>Class.name(...)</c>; register the same name again for an overload.</summary>
    public TSelf StaticMethod<A1, A2, A3, A4>(string name, Action<A1, A2, A3, A4> method, string? summary = null) =>
        AddMethod(name, new ActionInvoker<A1, A2, A3, A4>(method), method, null, true, summary);

    /// <summary>A static method <c>Class.name(...)</c>; register the same name again for an overload.</summary>
    public TSelf StaticMethod<A1, A2, A3, A4, A5>(string name, Action<A1, A2, A3, A4, A5> method, string? summary = null) =>
        AddMethod(name, new ActionInvoker<A1, A2, A3, A4, A5>(method), method, null, true, summary);

    /// <summary>A static method <c>Class.name(...)</c>; register the same name again for an overload.</summary>
    public TSelf StaticMethod<A1, A2, A3, A4, A5, A6>(string name, Action<A1, A2, A3, A4, A5, A6> method, string? summary = null) =>
        AddMethod(name, new ActionInvoker<A1, A2, A3, A4, A5, A6>(method), method, null, true, summary);

    /// <summary>A static method <c>Class.name(...)</c>; register the same name again for an overload.</summary>
    public TSelf StaticMethod<R>(string name, Func<R> method, string? summary = null) =>
        AddMethod(name, new FuncInvoker<R>(method), method, typeof(R), true, summary);

    /// <summary>A static method <c>Class.name(...)</c>; register the same name again for an overload.</summary>
    public TSelf StaticMethod<A1, R>(string name, Func<A1, R> method, string? summary = null) =>
        AddMethod(name, new FuncInvoker<A1, R>(method), method, typeof(R), true, summary);

    /// <summary>A static method <c>Class.name(...)</c>; register the same name again for an overload.</summary>
    public TSelf StaticMethod<A1, A2, R>(string name, Func<A1, A2, R> method, string? summary = null) =>
        AddMethod(name, new FuncInvoker<A1, A2, R>(method), method, typeof(R), true, summary);

    /// <summary>A static method <c>Class.name(...)</c>; register the same name again for an overload.</summary>
    public TSelf StaticMethod<A1, A2, A3, R>(string name, Func<A1, A2, A3, R> method, string? summary = null) =>
        AddMethod(name, new FuncInvoker<A1, A2, A3, R>(method), method, typeof(R), true, summary);

    /// <summary>A static method <c>Class.name(...)</c>; register the same name again for an overload.</summary>
    public TSelf StaticMethod<A1, A2, A3, A4, R>(string name, Func<A1, A2, A3, A4, R> method, string? summary = null) =>
        AddMethod(name, new FuncInvoker<A1, A2, A3, A4, R>(method), method, typeof(R), true, summary);

    /// <summary>A static method <c>Class.name(...)</c>; register the same name again for an overload.</summary>
    public TSelf StaticMethod<A1, A2, A3, A4, A5, R>(string name, Func<A1, A2, A3, A4, A5, R> method, string? summary = null) =>
        AddMethod(name, new FuncInvoker<A1, A2, A3, A4, A5, R>(method), method, typeof(R), true, summary);

    private protected TSelf AddMethod(string name, LuaCallback invoker, Delegate method, Type? result, bool isStatic, string? summary,
        IReadOnlyList<LuaParameter>? parameters = null)
    {
        Add(new LuaMemberInfo(LuaMemberKind.Method, name, isStatic)
        {
            Parameters = parameters ?? ParametersOf(method, skipSelf: !isStatic),
            ValueType = result,
            ResultNames = result is null ? [] : method.Method.ReturnParameter.GetCustomAttribute<TupleElementNamesAttribute>()?.TransformNames.ToList() ?? [],
            Summary = summary,
            Invoker = invoker,
        });
        return (TSelf)this;
    }
}
