namespace Tolvi.Lua.Marshal;

/// <summary>A Lua value that does not convert to the host type asked for.</summary>
internal sealed class LuaTypeMismatchException(int index, string expected, string got)
    : Exception($"{expected} expected, got {got}")
{
    public int Index { get; } = index;
    public string Expected { get; } = expected;
    public string Got { get; } = got;
}
