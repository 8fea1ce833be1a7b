namespace Tolvi.Lua;

/// <summary>What one environment may spend: memory for script values, and time for one call from the host.</summary>
/// <param name="MemoryBytes">Memory the scripts' values may hold; 0 for no limit.</param>
/// <param name="CallTime">How long one call from the host into the scripts (a callback, a chunk) may run; zero for no limit.</param>
public sealed record LuaLimits(long MemoryBytes, TimeSpan CallTime)
{
    /// <summary>Worst-case steps the standard pattern matcher may take in one call; past it the host's matcher serves the call.</summary>
    internal long MatcherBudget { get; init; } = LuaBoundedLibrary.MatcherBudget;

    public static readonly LuaLimits Default = new(256L << 20, TimeSpan.FromSeconds(5));

    /// <summary>No limits, for tools that run trusted scripts.</summary>
    public static readonly LuaLimits None = new(0, TimeSpan.Zero);
}
