namespace Tolvi.Lua.Binding;

/// <summary>
/// The script surface of a static class (a facade such as a helper of free functions), which
/// cannot be a type argument: <c>new LuaStaticClass("NetLibHelper", typeof(NetLibHelper)).StaticMethod(...)</c>.
/// </summary>
public sealed class LuaStaticClass(string name, Type hostType, string? summary = null)
    : LuaClassBuilder<LuaStaticClass>(name, hostType, summary);
