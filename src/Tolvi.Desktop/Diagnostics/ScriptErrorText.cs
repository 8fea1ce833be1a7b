using System.Text.RegularExpressions;

namespace Tolvi.Desktop.Diagnostics;

/// <summary>
/// What a scripter reads of a logged script error: the message and the Lua traceback, without the
/// host's exception names and .NET frames, which stay in the log for the host's developers.
/// </summary>
internal static partial class ScriptErrorText
{
    public static string ForScripter(string logged)
    {
        var kept = new List<string>();
        foreach (var line in logged.ReplaceLineEndings("\n").Split('\n'))
        {
            if (HostFrame().IsMatch(line))
                continue;
            kept.Add(ExceptionName().Replace(line.TrimStart().StartsWith("---> ", StringComparison.Ordinal) ? line.TrimStart()[5..] : line, ""));
        }
        return string.Join('\n', kept).TrimEnd();
    }

    // "   at Tolvi.X.Y() in /src/Y.cs:line 3", "--- End of inner exception stack trace ---" and the like.
    [GeneratedRegex(@"^\s+at \S|^\s*--- End of ")]
    private static partial Regex HostFrame();

    // "Tolvi.Lua.LuaScriptException: ", "System.InvalidOperationException: ".
    [GeneratedRegex(@"\b(?:[A-Za-z_]\w*\.)+[A-Za-z_]\w*Exception: ")]
    private static partial Regex ExceptionName();
}
