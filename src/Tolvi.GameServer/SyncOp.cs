namespace Tolvi.GameServer;

/// <summary>One thing the game did while it could not reach the server: spend coins, or finish a quest.</summary>
public sealed record SyncOp(string Id, string Kind, long Amount, string? Quest)
{
    public const string Spend = "spend";
    public const string QuestDone = "quest";
}
