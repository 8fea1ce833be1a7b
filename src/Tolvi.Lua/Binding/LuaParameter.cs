namespace Tolvi.Lua.Binding;

/// <summary>
/// One parameter of a registered method, named as in the registering lambda. <see cref="MayBeNil"/> when it is
/// declared nullable there; for a function parameter, <see cref="ArgumentsMayBeNil"/> tells which of the
/// function's arguments may be nil.
/// </summary>
public sealed record LuaParameter(string Name, Type Type, bool MayBeNil = false, IReadOnlyList<bool>? ArgumentsMayBeNil = null);
