namespace Tolvi.ScriptHost;

/// <summary>What a console line gave: its values as text (tab-separated), or its error with the traceback.</summary>
public readonly record struct ConsoleResult(bool Succeeded, string Text);
