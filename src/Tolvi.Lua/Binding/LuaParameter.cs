namespace Tolvi.Lua.Binding;

/// <summary>One parameter of a registered method, named as in the registering lambda; <see cref="MayBeNil"/> when declared nullable there.</summary>
public sealed record LuaParameter(string Name, Type Type, bool MayBeNil = false);
