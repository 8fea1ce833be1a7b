namespace Tolvi.Lua.Binding;

/// <summary>One parameter of a registered method, named as in the registering lambda.</summary>
public sealed record LuaParameter(string Name, Type Type);
