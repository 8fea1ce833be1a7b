/*
 * Plays a dishonest client against a real server on loopback and checks both the status it gets
 * and what the server has stored afterwards. Each test starts its own server through
 * GameServerFixture, makes players with NewPlayer where it needs them, and sends requests with
 * Call. Time stands still until a test sets server.Now, so limits and paces can be checked to the
 * millisecond. Where a status alone would not prove that nothing changed, the test reads the
 * profile or queries the database with Rows.
 */
using System.Text;
using System.Text.Json;
using static Tolvi.GameServer.Tests.GameServerFixture;

namespace Tolvi.GameServer.Tests;

/// <summary>What a cheating player tries on loopback: each attempt is refused and leaves nothing behind.</summary>
public sealed class CheatingPlayerTests
{
    /// <summary>
    /// Three registrations pass at once and each further one needs a minute's refill. The clock
    /// does not move during the loop, so 20 calls give three 200s and seventeen 429s however slowly
    /// they run.
    /// </summary>
    [Fact]
    public async Task Registrations_from_one_address_are_limited_and_come_back_with_time()
    {
        await using var server = await StartAsync(configure: o => o with { RegistrationBurst = 3, RegistrationRefill = TimeSpan.FromMinutes(1) });
        using var http = server.Client();
        var statuses = new List<int>();
        for (var i = 0; i < 20; i++)
            statuses.Add((await Call(http, HttpMethod.Post, "api/players", "{}")).Status);
        Assert.Equal([200, 200, 200, .. Enumerable.Repeat(429, 17)], statuses);
        var (_, refused) = await Call(http, HttpMethod.Post, "api/players", "{}");
        Assert.Equal(server.Now.AddMinutes(1).ToUnixTimeMilliseconds(), refused.GetProperty("nextAt").GetInt64());
        // The refused calls have left no player rows.
        Assert.Equal(3L, (long)server.Rows("SELECT COUNT(*) FROM players")[0][0]!);

        // One minute gives back one registration, not the whole burst of three, so the second call
        // is refused again.
        server.Now = server.Now.AddMinutes(1);
        var again = (await Call(http, HttpMethod.Post, "api/players", "{}")).Status;
        Assert.Equal((200, 429), (again, (await Call(http, HttpMethod.Post, "api/players", "{}")).Status));
    }

    /// <summary>
    /// The receipt names Ann's id inside the signed text. Bob gets 403 for the untouched receipt,
    /// whose signature is good, and 400 once he alters it. Neither attempt uses up the order, so
    /// Ann is still paid 550.
    /// </summary>
    [Fact]
    public async Task A_receipt_is_credited_only_to_the_player_who_bought_it()
    {
        await using var server = await StartAsync();
        var (ann, annId) = await server.NewPlayer("Ann");
        var (bob, _) = await server.NewPlayer("Bob");
        var (data, signature) = server.Receipt("GPA.7", "coins_550", accountId: annId);
        var body = JsonSerializer.Serialize(new { data, signature });

        using (var bobs = server.Client(bob))
        {
            Assert.Equal(403, (await Call(bobs, HttpMethod.Post, "api/receipts", body)).Status);
            // Taking the account out of the signed text breaks the signature.
            var unbound = JsonSerializer.Serialize(new { data = data.Replace($",\"accountId\":\"{annId}\"", ""), signature });
            Assert.Equal(400, (await Call(bobs, HttpMethod.Post, "api/receipts", unbound)).Status);
            var (_, profile) = await Call(bobs, HttpMethod.Get, "api/profile");
            Assert.Equal(0L, profile.GetProperty("coins").GetInt64());
        }
        using var anns = server.Client(ann);
        var (status, credited) = await Call(anns, HttpMethod.Post, "api/receipts", body);
        Assert.Equal((200, 550L), (status, credited.GetProperty("credited").GetInt64()));
    }

    /// <summary>
    /// With a pace of 60 seconds the first quest falls due one minute after joining and the second
    /// after two. The same batch is therefore refused at 10 and at 90 seconds and accepted at 120.
    /// </summary>
    [Fact]
    public async Task Quests_are_credited_no_faster_than_they_can_be_played()
    {
        var paced = Catalogue with { QuestPaceMs = 60_000 };
        await using var server = await StartAsync(paced);
        // The clock stands still during NewPlayer, so this is also the moment of registration.
        var joined = server.Now;
        var (token, _) = await server.NewPlayer();
        using var http = server.Client(token);
        const string both = """{"ops":[{"id":"1","kind":"quest","quest":"quest_a"},{"id":"2","kind":"quest","quest":"quest_b"}]}""";

        server.Now = joined.AddSeconds(10);
        var (early, error) = await Call(http, HttpMethod.Post, "api/sync", both);
        Assert.Equal((429, joined.AddMinutes(1).ToUnixTimeMilliseconds()), (early, error.GetProperty("nextAt").GetInt64()));
        // A minute in, the first one is due but not the second: the batch waits whole.
        server.Now = joined.AddSeconds(90);
        Assert.Equal(429, (await Call(http, HttpMethod.Post, "api/sync", both)).Status);
        // Sent alone at 90 seconds, the first quest pays its 50.
        var (_, one) = await Call(http, HttpMethod.Post, "api/sync", """{"ops":[{"id":"1","kind":"quest","quest":"quest_a"}]}""");
        Assert.Equal((50L, 50L), (one.GetProperty("coins").GetInt64(), one.GetProperty("score").GetInt64()));

        server.Now = joined.AddMinutes(2);
        // Op 1 was applied before and is skipped, so only quest_b adds its 80: 50 + 80 = 130.
        var (status, all) = await Call(http, HttpMethod.Post, "api/sync", both);
        Assert.Equal((200, 130L), (status, all.GetProperty("score").GetInt64()));
    }

    [Fact]
    public async Task What_a_player_can_make_the_server_store_is_bounded()
    {
        await using var server = await StartAsync(Catalogue with { StartCoins = 5000 });
        var (token, playerId) = await server.NewPlayer();
        using var http = server.Client(token);
        // The elements are typed as object, so the serializer writes the properties of each
        // anonymous type it finds at run time.
        string Batch(IEnumerable<object> ops) => JsonSerializer.Serialize(new { ops });

        var tooMany = Enumerable.Range(0, PlayerStore.MaxOpsPerSync + 1).Select(i => (object)new { id = $"s{i}", kind = "spend", amount = 1 });
        Assert.Equal(400, (await Call(http, HttpMethod.Post, "api/sync", Batch(tooMany))).Status);
        // Ops that pay nothing (a quest already credited) are skipped and not kept.
        for (var batch = 0; batch < 9; batch++)
        {
            var repeats = Enumerable.Range(0, 100).Select(i => (object)new { id = $"q{batch}-{i}", kind = "quest", quest = "quest_a" });
            Assert.Equal(200, (await Call(http, HttpMethod.Post, "api/sync", Batch(repeats))).Status);
        }
        // The count is zero although the very first op did pay 50, so a credited quest leaves no
        // row in this table either.
        Assert.Equal(0L, (long)server.Rows("SELECT COUNT(*) FROM sync_ops WHERE player_id = ?1", playerId)[0][0]!);
        // Spends are kept to skip a resent batch, the latest ones only.
        for (var batch = 0; batch < 12; batch++)
        {
            var spends = Enumerable.Range(0, 100).Select(i => (object)new { id = $"s{batch}-{i}", kind = "spend", amount = 1 });
            Assert.Equal(200, (await Call(http, HttpMethod.Post, "api/sync", Batch(spends))).Status);
        }
        // Twelve batches of 100 make 1200 spends with distinct ids, of which just KeptOpIds rows
        // remain.
        Assert.Equal((long)PlayerStore.KeptOpIds, (long)server.Rows("SELECT COUNT(*) FROM sync_ops WHERE player_id = ?1", playerId)[0][0]!);
        // The last batch is still among the kept ids, so sending it again costs nothing: 5000 + 50
        // - 1200 = 3850. Charged twice, it would be 3750.
        var (_, resent) = await Call(http, HttpMethod.Post, "api/sync", Batch(Enumerable.Range(0, 100).Select(i => (object)new { id = $"s11-{i}", kind = "spend", amount = 1 })));
        Assert.Equal(5000 + 50 - 1200L, resent.GetProperty("coins").GetInt64());
    }

    /// <summary>
    /// Names that hide or disguise characters get 400, and names that fold to one already taken get
    /// 409. An accepted name is stored with its ends trimmed, each run of spaces made one, and
    /// letter and accent composed.
    /// </summary>
    [Fact]
    public async Task Names_are_normalised_so_that_none_passes_for_another()
    {
        await using var server = await StartAsync();
        await server.NewPlayer("Ann");
        var (token, _) = await server.NewPlayer();
        using var http = server.Client(token);
        foreach (var (name, status, stored) in new (string, int, string?)[]
        {
            ("\u202EnnA", 400, null),         // a right-to-left override drawn as "Ann"
            ("An\u200Bn", 400, null),         // zero-width space
            ("Ann\u2066", 400, null),         // an isolate
            ("\u3164\u3164", 400, null),      // filler letters that draw nothing
            ("x\u0334\u0334\u0334", 400, null), // marks piled up
            ("Ａｎｎ", 409, null),             // full-width letters fold to "Ann"
            ("ANN", 409, null),
            ("  Jo \u00A0\u3000 Ng ", 200, "Jo Ng"),
            ("Ére\u0301", 200, "Éré"),
        })
        {
            var (got, profile) = await Call(http, HttpMethod.Post, "api/profile", JsonSerializer.Serialize(new { name }));
            // The serializer escapes non-ASCII characters, so the message shows invisible ones as
            // codes.
            Assert.True(got == status, $"{JsonSerializer.Serialize(name)}: {got}");
            if (stored is not null)
                Assert.Equal(stored, profile.GetProperty("name").GetString());
        }
        // The raw literal sends the escape as it stands: half of a surrogate pair, which is no
        // character by itself.
        Assert.Equal(400, (await Call(http, HttpMethod.Post, "api/profile", """{"name":"\ud800x"}""")).Status);
        using var anonymous = server.Client();
        // Registration applies the same check as renaming and ignores case too.
        Assert.Equal(409, (await Call(anonymous, HttpMethod.Post, "api/players", """{"name":"ann"}""")).Status);
    }

    /// <summary>
    /// The one successful claim pays 25 coins. The 40 spends of 10 carry different ids, so none is
    /// skipped as a repeat: two fit, 38 are refused and 5 coins remain.
    /// </summary>
    [Fact]
    public async Task Forty_parallel_claims_take_the_daily_reward_once_and_parallel_spends_never_overdraw()
    {
        await using var server = await StartAsync();
        var (token, _) = await server.NewPlayer();
        using var http = server.Client(token);
        var claims = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Call(http, HttpMethod.Post, "api/daily")));
        Assert.Equal((1, 39), (claims.Count(c => c.Status == 200), claims.Count(c => c.Status == 409)));

        var spends = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Call(http, HttpMethod.Post, "api/sync", $$"""{"ops":[{"id":"s{{i}}","kind":"spend","amount":10}]}""")));
        Assert.Equal((2, 38), (spends.Count(c => c.Status == 200), spends.Count(c => c.Status == 409)));
        Assert.Equal(5L, (await Call(http, HttpMethod.Get, "api/profile")).Json.GetProperty("coins").GetInt64());
    }

    [Fact]
    public async Task A_file_of_an_earlier_version_keeps_its_players_and_loses_the_scores_clients_made_up()
    {
        await using var server = await StartAsync();
        // The server must let go of its database before the files are replaced. The pattern also
        // takes the side files whose names begin with the database's.
        await server.Server.DisposeAsync();
        foreach (var file in Directory.GetFiles(server.Folder, "game-server.db*"))
            File.Delete(file);
        const string token = "old-token";
        // The block closes the file before the server opens it again.
        using (var old = new SqliteFile(server.DatabasePath))
        {
            old.Execute("CREATE TABLE players (id TEXT PRIMARY KEY, token_hash TEXT NOT NULL UNIQUE, name TEXT NOT NULL, coins INTEGER NOT NULL, score INTEGER NOT NULL, daily_at INTEGER NOT NULL)");
            old.Execute("CREATE TABLE quests_done (player_id TEXT NOT NULL, quest_id TEXT NOT NULL, PRIMARY KEY (player_id, quest_id))");
            // The row holds the hex SHA-256 of the token, which lets the client below sign in with
            // the token itself.
            old.Execute("INSERT INTO players VALUES ('p1', ?1, 'Ann', 70, 1000000000, 0)", Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(token))));
            old.Execute("INSERT INTO players VALUES ('p2', 'x', 'Bob', 0, 999999, 0)");
            old.Execute("INSERT INTO quests_done VALUES ('p1', 'quest_a')");
        }
        // RestartAsync disposes the stopped host once more, so disposing it twice must stay
        // harmless.
        await server.RestartAsync();
        using var http = server.Client(token);
        var (_, board) = await Call(http, HttpMethod.Get, "api/leaderboard");
        // Scores are counted again from the finished quests: Ann's quest_a gives 50, and Bob, who
        // has none, gets 0. Coins are kept as they were.
        Assert.Equal([("Ann", 50L), ("Bob", 0L)], board.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt64())));
        Assert.Equal(70L, (await Call(http, HttpMethod.Get, "api/profile")).Json.GetProperty("coins").GetInt64());
        Assert.Equal(409, (await Call(http, HttpMethod.Post, "api/profile", """{"name":"bob"}""")).Status);
    }

    [Fact]
    public async Task Invalid_utf8_in_a_body_is_refused_as_a_bad_request()
    {
        await using var server = await StartAsync();
        var (token, _) = await server.NewPlayer();
        // 0xC3 opens a two-byte sequence that 0x28 cannot continue, and 0xFF never occurs in
        // UTF-8. The JSON around them is well formed, so these bytes are the sole reason to
        // refuse. The body is built as bytes because encoding a string would give valid UTF-8.
        static byte[] Broken(string before, string after) => [.. Encoding.ASCII.GetBytes(before), 0xC3, 0x28, 0xFF, .. Encoding.ASCII.GetBytes(after)];
        foreach (var (path, body) in new[]
        {
            ("api/profile", Broken("""{"name":"A""", "\"}")),
            ("api/players", Broken("""{"name":"A""", "\"}")),
            ("api/sync", Broken("""{"ops":[{"id":"1""", "\",\"kind\":\"spend\",\"amount\":1}]}")),
        })
        {
            using var http = server.Client(token);
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new("application/json");
            using var response = await http.PostAsync(path, content);
            Assert.True((int)response.StatusCode == 400, $"{path}: {(int)response.StatusCode}");
        }
    }
}
