namespace Tolvi.ScriptHost;

/// <summary>One script value as the script debugging aid shows it.</summary>
public sealed record LuaValueInfo
{
    public string name = string.Empty;

    public string valueType = string.Empty;

    public string valueStr = string.Empty;

    /// <summary>True for a plain value, false for a table or function that can be opened further.</summary>
    public bool isValue;
}
