using System.Security.Cryptography;
using System.Text;

namespace Tolvi.GameServer;

/// <summary>
/// The players in the server's SQLite file. A player is known by a bearer token of which only the
/// SHA-256 is stored; every change touches only the authenticated player's own rows, and coins change
/// only by spending, the server's quest rewards, checked receipts and the daily reward. A player's
/// score is the server's own count: the rewards of the quests it credited, never a number a client sent.
/// </summary>
public sealed class PlayerStore : IDisposable
{
    public const int MaxOpIdLength = 64;

    /// <summary>The most ops one sync may carry; the game sends a longer queue in parts.</summary>
    public const int MaxOpsPerSync = 100;

    /// <summary>How many applied op ids are kept per player to skip a resent batch; older ones are forgotten.</summary>
    public const int KeptOpIds = 1000;

    private const long DayMs = 86_400_000;
    private const int DefaultNameTries = 8;

    private readonly SqliteFile _db;
    private readonly GameCatalogue _catalogue;
    /// <summary>
    /// Held for a whole transaction, so that no other thread's statement slips into it on the
    /// shared connection. Lock can be entered again by the thread that holds it, which ClaimDaily
    /// and Leaderboard rely on when they call Profile.
    /// </summary>
    private readonly Lock _gate = new();

    public PlayerStore(string path, GameCatalogue catalogue)
    {
        _catalogue = catalogue;
        _db = new SqliteFile(path);
        try
        {
            CreateTables();
        }
        catch
        {
            _db.Dispose();
            throw;
        }
    }

    /// <summary>A new player and the token that proves it; the token is not kept.</summary>
    public (PlayerProfile Profile, string Token) Create(string? name, long nowMs = 0)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var chosen = name is null ? null : PlayerName.Normalise(name);
        lock (_gate)
        {
            for (var attempt = 0; ; attempt++)
            {
                var id = "p" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
                var checkedName = chosen ?? "Player " + id[1..(attempt < DefaultNameTries ? 5 : id.Length)].ToUpperInvariant();
                if (NameTaken(checkedName, id))
                {
                    if (chosen is not null)
                        throw NameTakenError();
                    continue;
                }
                _db.Execute("INSERT INTO players (id, token_hash, name, name_key, coins, score, score_at, daily_at, created_at) VALUES (?1, ?2, ?3, ?4, ?5, 0, 0, 0, ?6)",
                    id, Hash(token), checkedName, PlayerName.Key(checkedName), _catalogue.StartCoins, nowMs);
                return (Profile(id), token);
            }
        }
    }
    /// <summary>The player a token belongs to, or null.</summary>
    public string? Authenticate(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256)
            return null;
        lock (_gate)
            return _db.Query("SELECT id FROM players WHERE token_hash = ?1", Hash(token)) is [var row] ? (string)row[0]! : null;
    }

    /// <summary>The SHA-256 hex of a player's token, the key of its presence datagrams; null for an unknown player.</summary>
    public string? TokenHashOf(string playerId)
    {
        lock (_gate)
            return _db.Query("SELECT token_hash FROM players WHERE id = ?1", playerId) is [var row] ? (string)row[0]! : null;
    }

    /// <summary>
    /// Also the check that a player exists: an UPDATE for an unknown id changes no row, and the 404
    /// then comes from here.
    /// </summary>
    public PlayerProfile Profile(string playerId)
    {
        lock (_gate)
        {
            var rows = _db.Query("SELECT id, name, coins, score, daily_at FROM players WHERE id = ?1", playerId);
            if (rows is not [var r])
                throw new GameRequestException(404, "no such player");
            return new PlayerProfile((string)r[0]!, (string)r[1]!, (long)r[2]!, (long)r[3]!, (long)r[4]!);
        }
    }

    public PlayerProfile Rename(string playerId, string name)
    {
        var checkedName = PlayerName.Normalise(name);
        lock (_gate)
        {
            if (NameTaken(checkedName, playerId))
                throw NameTakenError();
            _db.Execute("UPDATE players SET name = ?1, name_key = ?2 WHERE id = ?3", checkedName, PlayerName.Key(checkedName), playerId);
            return Profile(playerId);
        }
    }

    /// <summary>
    /// Applies what the game did offline, all or nothing; ops already applied are skipped, so a batch
    /// can be sent again. A player's quests are credited no faster than one per quest pace since the
    /// player joined: an early one refuses the batch (429) until it may be sent again.
    /// </summary>
    public PlayerProfile Sync(string playerId, IReadOnlyList<SyncOp> ops, long nowMs)
    {
        if (ops.Count > MaxOpsPerSync)
            throw new GameRequestException(400, $"a sync carries at most {MaxOpsPerSync} ops");
        foreach (var op in ops)
        {
            if (op.Id.Length is 0 or > MaxOpIdLength)
                throw new GameRequestException(400, $"an op id must be 1 to {MaxOpIdLength} characters");
            if (op.Kind == SyncOp.Spend && op.Amount <= 0)
                throw new GameRequestException(400, $"op {op.Id}: a spend needs a positive amount");
            if (op.Kind == SyncOp.QuestDone && (op.Quest is null || !_catalogue.Quests.ContainsKey(op.Quest)))
                throw new GameRequestException(400, $"op {op.Id}: no such quest");
            if (op.Kind is not (SyncOp.Spend or SyncOp.QuestDone))
                throw new GameRequestException(400, $"op {op.Id}: unknown kind");
        }
        lock (_gate)
        {
            InTransaction(() =>
            {
                foreach (var op in ops)
                {
                    if (_db.Query("SELECT 1 FROM sync_ops WHERE player_id = ?1 AND op_id = ?2", playerId, op.Id).Count > 0)
                        continue;
                    if (op.Kind == SyncOp.Spend)
                    {
                        var coins = (long)_db.Query("SELECT coins FROM players WHERE id = ?1", playerId)[0][0]!;
                        if (coins < op.Amount)
                            throw new GameRequestException(409, $"op {op.Id}: spending {op.Amount} coins with {coins}");
                        AddCoins(playerId, -op.Amount);
                        _db.Execute("INSERT INTO sync_ops (player_id, op_id) VALUES (?1, ?2)", playerId, op.Id);
                    }
                    else if (_db.Query("SELECT 1 FROM quests_done WHERE player_id = ?1 AND quest_id = ?2", playerId, op.Quest).Count == 0)
                        CreditQuest(playerId, op.Quest!, nowMs);
                }
                _db.Execute("DELETE FROM sync_ops WHERE player_id = ?1 AND rowid NOT IN (SELECT rowid FROM sync_ops WHERE player_id = ?1 ORDER BY rowid DESC LIMIT ?2)", playerId, KeptOpIds);
            });
        }
        return Profile(playerId);
    }

    /// <summary>Credits a checked receipt's coin pack once per order; false when the order was credited before.</summary>
    public bool CreditOrder(string playerId, string orderId, string productId, long nowMs)
    {
        if (!_catalogue.CoinPacks.TryGetValue(productId, out var coins))
            throw new GameRequestException(400, $"no coin pack \"{productId}\"");
        lock (_gate)
        {
            var credited = false;
            InTransaction(() =>
            {
                var earlier = _db.Query("SELECT player_id FROM orders WHERE order_id = ?1", orderId);
                if (earlier.Count > 0)
                {
                    // A repeat by the same player is no error: the method returns false and the
                    // balance stays. Only another player's claim to the order is refused.
                    if ((string)earlier[0][0]! != playerId)
                        throw new GameRequestException(409, "this order was credited to another player");
                    return;
                }
                _db.Execute("INSERT INTO orders (order_id, player_id, product_id, coins, at) VALUES (?1, ?2, ?3, ?4, ?5)", orderId, playerId, productId, coins, nowMs);
                AddCoins(playerId, coins);
                credited = true;
            });
            return credited;
        }
    }

    /// <summary>The coins a coin pack is worth; 0 for an unknown product.</summary>
    public long CoinsOf(string productId) => _catalogue.CoinPacks.GetValueOrDefault(productId);

    /// <summary>The daily reward, once per UTC day; returns the coins credited.</summary>
    public long ClaimDaily(string playerId, long nowMs)
    {
        lock (_gate)
        {
            // The last claim is read under the same lock as the update, so two claims at once
            // cannot both pass.
            var last = Profile(playerId).DailyAt;
            // Compares day numbers, not elapsed time. A claim at 172,800,005 falls on day 2, so
            // claims are refused until 259,200,000, the start of day 3, which is sent as nextAt. A
            // stored 0 means never claimed and passes.
            if (last > 0 && last / DayMs >= nowMs / DayMs)
                throw new GameRequestException(409, "the daily reward was already claimed today", (last / DayMs + 1) * DayMs);
            InTransaction(() =>
            {
                _db.Execute("UPDATE players SET daily_at = ?1 WHERE id = ?2", nowMs, playerId);
                AddCoins(playerId, _catalogue.DailyReward);
            });
            return _catalogue.DailyReward;
        }
    }

    /// <summary>The best <paramref name="count"/> players by score (ties: who reached it first), and the caller's rank.</summary>
    public (List<(long Rank, string PlayerId, string Name, long Score)> Top, long Rank, long Score) Leaderboard(string playerId, int count)
    {
        lock (_gate)
        {
            var top = _db.Query("SELECT id, name, score FROM players ORDER BY score DESC, score_at, id LIMIT ?1", count)
                .Select((r, i) => ((long)i + 1, (string)r[0]!, (string)r[1]!, (long)r[2]!)).ToList();
            var own = _db.Query("SELECT score, score_at FROM players WHERE id = ?1", playerId);
            if (own is not [var r])
                throw new GameRequestException(404, "no such player");
            var (score, at) = ((long)r[0]!, (long)r[1]!);
            var rank = 1 + (long)_db.Query("SELECT COUNT(*) FROM players WHERE score > ?1 OR (score = ?1 AND (score_at < ?2 OR (score_at = ?2 AND id < ?3)))", score, at, playerId)[0][0]!;
            return (top, rank, score);
        }
    }

    public void Dispose()
    {
        // Waits for a call in progress before closing the database.
        lock (_gate)
            _db.Dispose();
    }

    private void CreateTables()
    {
        _db.Execute("PRAGMA journal_mode=WAL");
        _db.Execute("CREATE TABLE IF NOT EXISTS players (id TEXT PRIMARY KEY, token_hash TEXT NOT NULL UNIQUE, name TEXT NOT NULL, coins INTEGER NOT NULL, score INTEGER NOT NULL, daily_at INTEGER NOT NULL)");
        _db.Execute("CREATE TABLE IF NOT EXISTS sync_ops (player_id TEXT NOT NULL, op_id TEXT NOT NULL, PRIMARY KEY (player_id, op_id))");
        _db.Execute("CREATE TABLE IF NOT EXISTS quests_done (player_id TEXT NOT NULL, quest_id TEXT NOT NULL, PRIMARY KEY (player_id, quest_id))");
        _db.Execute("CREATE TABLE IF NOT EXISTS orders (order_id TEXT PRIMARY KEY, player_id TEXT NOT NULL, product_id TEXT NOT NULL, coins INTEGER NOT NULL, at INTEGER NOT NULL)");
        // Files of earlier versions lack these; their players count as having joined long ago.
        var columns = _db.Query("PRAGMA table_info(players)").Select(r => (string)r[1]!).ToHashSet(StringComparer.Ordinal);
        foreach (var (column, definition) in new[] { ("name_key", "TEXT NOT NULL DEFAULT ''"), ("score_at", "INTEGER NOT NULL DEFAULT 0"), ("created_at", "INTEGER NOT NULL DEFAULT 0") })
        {
            if (!columns.Contains(column))
                _db.Execute($"ALTER TABLE players ADD COLUMN {column} {definition}");
        }
        _db.Execute("CREATE INDEX IF NOT EXISTS players_name_key ON players (name_key)");
        foreach (var row in _db.Query("SELECT id, name FROM players WHERE name_key = ''"))
            _db.Execute("UPDATE players SET name_key = ?1 WHERE id = ?2", PlayerName.Key((string)row[1]!), row[0]);
        RecountScores();
    }

    /// <summary>Every score from the quests credited, at the rewards of today's table; a score an earlier version took from a client goes.</summary>
    private void RecountScores()
    {
        InTransaction(() =>
        {
            _db.Execute("CREATE TEMP TABLE IF NOT EXISTS quest_rewards (quest_id TEXT PRIMARY KEY, reward INTEGER NOT NULL)");
            _db.Execute("DELETE FROM quest_rewards");
            foreach (var (quest, reward) in _catalogue.Quests)
                _db.Execute("INSERT INTO quest_rewards (quest_id, reward) VALUES (?1, ?2)", quest, reward);
            _db.Execute("UPDATE players SET score = COALESCE((SELECT SUM(r.reward) FROM quests_done q JOIN quest_rewards r ON r.quest_id = q.quest_id WHERE q.player_id = players.id), 0)");
        });
    }

    private void CreditQuest(string playerId, string quest, long nowMs)
    {
        var done = (long)_db.Query("SELECT COUNT(*) FROM quests_done WHERE player_id = ?1", playerId)[0][0]!;
        var joined = (long)_db.Query("SELECT created_at FROM players WHERE id = ?1", playerId)[0][0]!;
        var allowedAt = joined + (done + 1) * _catalogue.QuestPaceMs;
        if (nowMs < allowedAt)
            throw new GameRequestException(429, $"quest {quest} came sooner than it can be played; send it again later", allowedAt);
        var reward = _catalogue.Quests[quest];
        _db.Execute("INSERT INTO quests_done (player_id, quest_id) VALUES (?1, ?2)", playerId, quest);
        _db.Execute("UPDATE players SET coins = coins + ?1, score = score + ?1, score_at = ?2 WHERE id = ?3", reward, nowMs, playerId);
    }

    private bool NameTaken(string name, string playerId) =>
        _db.Query("SELECT 1 FROM players WHERE name_key = ?1 AND id <> ?2 LIMIT 1", PlayerName.Key(name), playerId).Count > 0;

    private static GameRequestException NameTakenError() => new(409, "another player has that name");

    /// <summary>
    /// Lookups compare this text exactly, and presence datagrams use it as their HMAC key, so
    /// changing its form would lock out existing players.
    /// </summary>
    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// Does not check the balance; a caller passing a negative amount must do so first, in the same
    /// transaction.
    /// </summary>
    private void AddCoins(string playerId, long amount) =>
        _db.Execute("UPDATE players SET coins = coins + ?1 WHERE id = ?2", amount, playerId);

    /// <summary>
    /// Call it with the lock held and never from inside work, since SQLite refuses a nested BEGIN.
    /// The exception is thrown on after the rollback, so a refusal still reaches the caller with
    /// its status.
    /// </summary>
    private void InTransaction(Action work)
    {
        // IMMEDIATE takes the write lock before work reads anything. It stands outside the try
        // because a failed BEGIN leaves nothing to roll back.
        _db.Execute("BEGIN IMMEDIATE");
        try
        {
            work();
            _db.Execute("COMMIT");
        }
        catch
        {
            _db.Execute("ROLLBACK");
            throw;
        }
    }
}
