namespace Tolvi.Lua.Docs;

/// <summary>
/// One documented member of a built-in module. <see cref="Parameters"/> is the Lua parameter list
/// in language-server form ("value: any, options?: table") or null for a plain value;
/// <see cref="Returns"/> is the result types ("string?, string?"), or the value's type.
/// </summary>
public sealed record LuaFunctionDoc(string Name, string? Parameters, string? Returns, string Summary);
