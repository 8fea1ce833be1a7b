namespace Tolvi.Lua.Marshal;

/// <summary>How a host type crosses the boundary; decided once per type.</summary>
internal enum LuaValueKind
{
    Boolean,
    Integer,
    Float,
    Enum,
    String,
    Bytes,
    Any,
    Table,
    Function,
    Delegate,
    Array,
    List,
    Dictionary,
    Nullable,
    HostObject,

    /// <summary>A value tuple: several results of a host function.</summary>
    Tuple,
    Unsupported,
}
