namespace Tolvi.Lua;

/// <summary>Severity of a message the bridge hands to <see cref="LuaEnvironment.Log"/>.</summary>
public enum LuaLogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}
