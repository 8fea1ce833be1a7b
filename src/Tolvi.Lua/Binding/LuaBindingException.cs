namespace Tolvi.Lua.Binding;

/// <summary>A misuse of a host member by a script, reported to the script as a Lua error with this message.</summary>
public sealed class LuaBindingException(string message) : Exception(message);
