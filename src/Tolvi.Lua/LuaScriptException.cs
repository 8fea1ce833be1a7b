namespace Tolvi.Lua;

/// <summary>
/// An error raised by a script (or by compiling one). <see cref="Exception.Message"/> carries the
/// chunk name, the Lua message and the Lua traceback, so logging the message is enough.
/// </summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string chunkName, string luaMessage, string? luaTraceback)
        : base(Format(chunkName, luaMessage, luaTraceback))
    {
        ChunkName = chunkName;
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback;
    }

    /// <summary>The chunk the error was raised in (module name or the name given to RunChunk).</summary>
    public string ChunkName { get; }

    /// <summary>The error message as Lua produced it, usually starting with "chunk:line:".</summary>
    public string LuaMessage { get; }

    /// <summary>The Lua traceback ("stack traceback:" and its lines), or null for compile errors.</summary>
    public string? LuaTraceback { get; }

    /// <summary>The error value when it is not a string (a table, say), so that it reaches a script's pcall as itself.</summary>
    internal Handles.LuaRef? ErrorValue { get; init; }

    private static string Format(string chunkName, string message, string? traceback) =>
        traceback is null ? $"[{chunkName}] {message}" : $"[{chunkName}] {message}\n{traceback}";
}
