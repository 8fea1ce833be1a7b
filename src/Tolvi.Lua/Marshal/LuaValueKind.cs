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
    Unsupported,
}
