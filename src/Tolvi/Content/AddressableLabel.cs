namespace Tolvi.Content;

/// <summary>The labels given to content when it is authored.</summary>
public static class AddressableLabel
{
    /// <summary>Base content; part of the start-up set.</summary>
    public const string Default = "Default";

    /// <summary>Main content for a later download.</summary>
    public const string MainToDownload = "MainToDownload";

    /// <summary>Event content.</summary>
    public const string Event = "Event";

    /// <summary>The enciphered script files; part of the start-up set.</summary>
    public const string Lua = "Lua";

    /// <summary>Known to the host and not used by it.</summary>
    public const string LuaRaw = "LuaRaw";
}
