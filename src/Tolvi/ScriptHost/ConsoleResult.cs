namespace Tolvi.ScriptHost;

/// <summary>
/// What a console line gave: its values as text (tab-separated), or its error with the traceback;
/// and what it printed on the way, one line each.
/// </summary>
public readonly record struct ConsoleResult(bool Succeeded, string Text, string Printed = "");
