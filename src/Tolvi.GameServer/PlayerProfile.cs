namespace Tolvi.GameServer;

/// <summary>The server's copy of one player; <see cref="DailyAt"/> is when the daily reward was last claimed (Unix ms, 0 = never).</summary>
public sealed record PlayerProfile(string PlayerId, string Name, long Coins, long Score, long DailyAt)
{
    public Dictionary<string, object> ToJson() => new()
    {
        ["playerId"] = PlayerId,
        ["name"] = Name,
        ["coins"] = Coins,
        ["score"] = Score,
        ["dailyAt"] = DailyAt,
    };
}
