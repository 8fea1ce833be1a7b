using System.Reflection;

namespace Tolvi.Lua.Binding;

/// <summary>
/// The script surface of one host type: the allowlist of its members. Build one with
/// <see cref="LuaClass{T}"/> or <see cref="LuaEnum{TEnum}"/> and hand it to <see cref="LuaEnvironment.Register"/>.
/// </summary>
public abstract class LuaClass
{
    private readonly List<LuaMemberInfo> _members = [];
    private readonly List<string> _notes = [];

    private protected LuaClass(string name, Type hostType, string? summary)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a Lua class needs a name", nameof(name));
        Name = name;
        HostType = hostType;
        Summary = summary;
    }

    /// <summary>The name scripts see: the global that holds static members, and the type name in messages.
    /// A dotted name ("Net.Helper") places the static table in nested global tables.</summary>
    public string Name { get; }

    public Type HostType { get; }

    public string? Summary { get; }

    /// <summary>The registered class whose members this one inherits.</summary>
    public LuaClass? BaseClass { get; private protected set; }

    /// <summary>The class of the same host type that this one adds members to; null for the class itself.</summary>
    public LuaClass? ExtendedClass { get; private protected set; }

    public IReadOnlyList<LuaMemberInfo> Members => _members;

    /// <summary>What an environment that registered this class runs when it is disposed.</summary>
    public Action? Teardown { get; private protected set; }

    /// <summary>What a caller must know beyond the members' summaries, one paragraph each; the reference prints them under the class.</summary>
    public IReadOnlyList<string> Notes => _notes;

    private protected void AddNote(string note)
    {
        if (string.IsNullOrWhiteSpace(note)) throw new ArgumentException("a note needs text", nameof(note));
        _notes.Add(note);
    }

    private protected void MarkLastOrNil()
    {
        if (_members.Count == 0) throw new InvalidOperationException($"{Name}: OrNil follows the member it describes");
        _members[^1].ValueMayBeNil = true;
    }

    internal bool HasStaticMembers => _members.Any(m => m.IsStatic);

    private protected void Add(LuaMemberInfo member)
    {
        if (_members.Any(m => m.Name == member.Name && (m.Kind != LuaMemberKind.Method || member.Kind != LuaMemberKind.Method || m.IsStatic != member.IsStatic)))
            throw new ArgumentException($"{Name}.{member.Name} is registered twice");
        string qualified = Name + "." + member.Name;
        foreach (LuaCallback? c in new[] { member.Invoker, member.Getter, member.Setter })
            if (c is not null) c.Name = member.Kind == LuaMemberKind.Event ? Name + ".add_" + member.Name : qualified;
        if (member.Remover is not null) member.Remover.Name = Name + ".remove_" + member.Name;
        _members.Add(member);
    }

    /// <summary>A property is one value; several values come only as the results of a method.</summary>
    private protected void RejectTuple(string member, Type valueType)
    {
        if (Marshal.LuaTypes.Classify(valueType) == Marshal.LuaValueKind.Tuple)
            throw new ArgumentException($"{Name}.{member}: a property cannot hold several values; register a method instead");
    }

    private protected static IReadOnlyList<LuaParameter> ParametersOf(Delegate d, bool skipSelf)
    {
        ParameterInfo[] ps = d.Method.GetParameters();
        return ps.Skip(skipSelf ? 1 : 0).Select((p, i) => new LuaParameter(p.Name is { Length: > 0 } n && n != "_" ? n : "arg" + (i + 1), p.ParameterType,
            MayBeNil(p), ArgumentsMayBeNil(p))).ToList();
    }

    /// <summary>For a callback declared as Action or Func: which of its arguments are declared nullable.</summary>
    private static IReadOnlyList<bool>? ArgumentsMayBeNil(ParameterInfo p)
    {
        Type type = Nullable.GetUnderlyingType(p.ParameterType) ?? p.ParameterType;
        if (!typeof(Delegate).IsAssignableFrom(type) || !type.IsGenericType || type.Namespace != nameof(System)) return null;
        NullabilityInfo[] arguments = new NullabilityInfoContext().Create(p).GenericTypeArguments;
        return arguments.Select(a => Nullable.GetUnderlyingType(a.Type) is not null || a.ReadState == NullabilityState.Nullable).ToList();
    }

    /// <summary>A parameter declared nullable in the registering lambda, which scripts may pass as nil.</summary>
    private static bool MayBeNil(ParameterInfo p)
    {
        if (Nullable.GetUnderlyingType(p.ParameterType) is not null) return true;
        if (p.ParameterType.IsValueType) return false;
        NullabilityInfo info = new NullabilityInfoContext().Create(p);
        return info.ReadState == NullabilityState.Nullable || info.WriteState == NullabilityState.Nullable;
    }
}
