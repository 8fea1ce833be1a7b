namespace Tolvi.Lua.Binding;

/// <summary>
/// Declares which members of <typeparamref name="T"/> scripts may use. Each call adds one member;
/// nothing else of the type is reachable. Lambda parameter names become the documented names.
/// </summary>
/// <remarks>
/// A method whose lambda returns a value tuple, e.g. <c>(double v) =&gt; (size, unit)</c>, returns its elements
/// to scripts as separate values (<c>local size, unit = Class.Method(v)</c>); the tuple's element names become
/// the documented result names. A property always holds one value, so a tuple-typed property is refused.
/// A second registration of the same type under the same name extends the first (another team's
/// members on a shared type); its member names must not clash with the first's.
/// </remarks>
/// <example>
/// <code>
/// public static readonly LuaClass&lt;Transform&gt; Lua = new LuaClass&lt;Transform&gt;("Transform")
///     .Method("SetLocalPosX", (Transform t, float x) =&gt; t.SetLocalPosX(x))
///     .Property("name", t =&gt; t.Name, (t, v) =&gt; t.Name = v)
///     .ReadOnlyProperty("childCount", t =&gt; t.ChildCount);
/// </code>
/// </example>
public sealed class LuaClass<T> : LuaClassBuilder<LuaClass<T>>
{
    public LuaClass(string name, string? summary = null) : base(name, typeof(T), summary)
    {
    }

    /// <summary>Makes the members of a registered base class reachable on this one too.</summary>
    public LuaClass<T> Inherits(LuaClass baseClass)
    {
        if (!baseClass.HostType.IsAssignableFrom(typeof(T)))
            throw new ArgumentException($"{typeof(T).Name} does not derive from {baseClass.HostType.Name}");
        BaseClass = baseClass;
        return this;
    }

    /// <summary>Adds this registration's members to <paramref name="primary"/>, the class of the same host type registered elsewhere.</summary>
    public LuaClass<T> Extends(LuaClass primary)
    {
        if (primary.HostType != typeof(T) || primary.Name != Name)
            throw new ArgumentException($"{Name} can extend only the class {typeof(T).Name} is registered as, not {primary.Name}");
        ExtendedClass = primary;
        return this;
    }

    /// <summary>A property scripts read and write as <c>obj.name</c>.</summary>
    public LuaClass<T> Property<V>(string name, Func<T, V> get, Action<T, V> set, string? summary = null) =>
        AddValue(LuaMemberKind.Property, name, get, set, summary);

    /// <summary>A property scripts may only read; writing it raises "read-only".</summary>
    public LuaClass<T> ReadOnlyProperty<V>(string name, Func<T, V> get, string? summary = null) =>
        AddValue(LuaMemberKind.Property, name, get, null, summary);

    /// <summary>A field scripts read and write as <c>obj.name</c>.</summary>
    public LuaClass<T> Field<V>(string name, Func<T, V> get, Action<T, V> set, string? summary = null) =>
        AddValue(LuaMemberKind.Field, name, get, set, summary);

    /// <summary>A field scripts may only read.</summary>
    public LuaClass<T> ReadOnlyField<V>(string name, Func<T, V> get, string? summary = null) =>
        AddValue(LuaMemberKind.Field, name, get, null, summary);

    /// <summary>
    /// An event: scripts add a handler with <c>obj:add_name(fn)</c> and remove it with
    /// <c>obj:remove_name(fn)</c>; the same script function always maps to the same delegate, so removal works.
    /// Handlers still added when the environment is disposed are removed then.
    /// </summary>
    public LuaClass<T> Event<H>(string name, Action<T, H> add, Action<T, H> remove, string? summary = null) where H : Delegate
    {
        Add(new LuaMemberInfo(LuaMemberKind.Event, name, isStatic: false)
        {
            Parameters = [new LuaParameter("handler", typeof(H))],
            Summary = summary,
            Invoker = new EventHandlerInvoker<T, H>(add, remove, adds: true) { IsMethod = true },
            Remover = new EventHandlerInvoker<T, H>(add, remove, adds: false) { IsMethod = true },
        });
        return this;
    }

    /// <summary>An instance method <c>obj:name(...)</c>; register the same name again for an overload.</summary>
    public LuaClass<T> Method(string name, Action<T> method, string? summary = null) =>
        AddMethod(name, new ActionInvoker<T>(method) { IsMethod = true }, method, null, false, summary);

    /// <summary>An instance method <c>obj:name(...)</c>; register the same name again for an overload.</summary>
    public LuaClass<T> Method<A1>(string name, Action<T, A1> method, string? summary = null) =>
        AddMethod(name, new ActionInvoker<T, A1>(method) { IsMethod = true }, method, null, false, summary);

    /// <summary>An instance method <c>obj:name(...)</c>; register the same name again for an overload.</summary>
    public LuaClass<T> Method<A1, A2>(string name, Action<T, A1, A2> method, string? summary = null) =>
        AddMethod(name, new ActionInvoker<T, A1, A2>(method) { IsMethod = true }, method, null, false, summary);

    /// <summary>An instance method <c>obj:name(...)</c>; register the same name again for an overload.</summary>
    public LuaClass<T> Method<A1, A2, A3>(string name, Action<T, A1, A2, A3> method, string? summary = null) =>
        AddMethod(name, new ActionInvoker<T, A1, A2, A3>(method) { IsMethod = true }, method, null, false, summary);

    /// <summary>An instance method <c>obj:name(...)</c>; register the same name again for an overload.</summary>
    public LuaClass<T> Method<A1, A2, A3, A4>(string name, Action<T, A1, A2, A3, A4> method, string? summary = null) =>
        AddMethod(name, new ActionInvoker<T, A1, A2, A3, A4>(method) { IsMethod = true }, method, null, false, summary);

    /// <summary>An instance method <c>obj:name(...)</c>; register the same name again for an overload.</summary>
    public LuaClass<T> Method<R>(string name, Func<T, R> method, string? summary = null) =>
        AddMethod(name, new FuncInvoker<T, R>(method) { IsMethod = true }, method, typeof(R), false, summary);

    /// <summary>An instance method <c>obj:name(...)</c>; register the same name again for an overload.</summary>
    public LuaClass<T> Method<A1, R>(string name, Func<T, A1, R> method, string? summary = null) =>
        AddMethod(name, new FuncInvoker<T, A1, R>(method) { IsMethod = true }, method, typeof(R), false, summary);

    /// <summary>An instance method <c>obj:name(...)</c>; register the same name again for an overload.</summary>
    public LuaClass<T> Method<A1, A2, R>(string name, Func<T, A1, A2, R> method, string? summary = null) =>
        AddMethod(name, new FuncInvoker<T, A1, A2, R>(method) { IsMethod = true }, method, typeof(R), false, summary);

    /// <summary>An instance method <c>obj:name(...)</c>; register the same name again for an overload.</summary>
    public LuaClass<T> Method<A1, A2, A3, R>(string name, Func<T, A1, A2, A3, R> method, string? summary = null) =>
        AddMethod(name, new FuncInvoker<T, A1, A2, A3, R>(method) { IsMethod = true }, method, typeof(R), false, summary);

    /// <summary>An instance method <c>obj:name(...)</c>; register the same name again for an overload.</summary>
    public LuaClass<T> Method<A1, A2, A3, A4, R>(string name, Func<T, A1, A2, A3, A4, R> method, string? summary = null) =>
        AddMethod(name, new FuncInvoker<T, A1, A2, A3, A4, R>(method) { IsMethod = true }, method, typeof(R), false, summary);

    /// <summary>An instance method <c>obj:name(a1, ...)</c> that takes any number of arguments after the first.</summary>
    public LuaClass<T> MethodWithRest<A1, R>(string name, Func<T, A1, object?[], R> method, string? summary = null) =>
        AddMethod(name, new RestInvoker<T, A1, R>(method) { IsMethod = true }, method, typeof(R), false, summary,
            [ParametersOf(method, skipSelf: true)[0], new LuaParameter("...", typeof(object))]);

    /// <summary>
    /// An instance method that also runs on a destroyed object, which then arrives as null: for null
    /// tests such as <c>obj:IsNull()</c>, which as an ordinary method would raise on a destroyed object.
    /// </summary>
    public LuaClass<T> MethodOnAbsentSelf<R>(string name, Func<T?, R> method, string? summary = null) =>
        AddMethod(name, new FuncInvoker<T?, R>(method), method, typeof(R), false, summary);

    private LuaClass<T> AddValue<V>(LuaMemberKind kind, string name, Func<T, V> get, Action<T, V>? set, string? summary)
    {
        RejectTuple(name, typeof(V));
        Add(new LuaMemberInfo(kind, name, isStatic: false)
        {
            IsReadOnly = set is null,
            ValueType = typeof(V),
            Summary = summary,
            Getter = new FuncInvoker<T, V>(get) { IsMethod = true },
            Setter = set is null ? null : new ActionInvoker<T, V>(set) { IsMethod = true },
        });
        return this;
    }
}
