namespace Tolvi.Lua.Binding;

/// <summary>A member of a host class that scripts may use; what the API reference lists.</summary>
public sealed class LuaMemberInfo
{
    internal LuaMemberInfo(LuaMemberKind kind, string name, bool isStatic)
    {
        Kind = kind;
        Name = name;
        IsStatic = isStatic;
    }

    public LuaMemberKind Kind { get; }

    public string Name { get; }

    public bool IsStatic { get; }

    /// <summary>For properties and fields: true when scripts may only read it.</summary>
    public bool IsReadOnly { get; internal init; }

    /// <summary>Method parameters (the object itself excluded); the handler for an event.</summary>
    public IReadOnlyList<LuaParameter> Parameters { get; internal init; } = [];

    /// <summary>Method result (null for none), property or field type, enumeration type of a constant.</summary>
    public Type? ValueType { get; internal init; }

    /// <summary>True when the result or value may be nil; set by the registration with <c>OrNil</c>.</summary>
    public bool ValueMayBeNil { get; internal set; }

    /// <summary>For a method returning several values (a value tuple): the names of its elements where the registration gave them.</summary>
    public IReadOnlyList<string?> ResultNames { get; internal init; } = [];

    /// <summary>The number of a constant.</summary>
    public long ConstantValue { get; internal init; }

    /// <summary>One line for the API reference.</summary>
    public string? Summary { get; internal init; }

    internal LuaCallback? Invoker { get; init; }

    internal LuaCallback? Getter { get; init; }

    internal LuaCallback? Setter { get; init; }

    internal LuaCallback? Remover { get; init; }
}
