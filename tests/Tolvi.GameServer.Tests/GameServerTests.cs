/*
 * Checks the game server's HTTP and UDP services from a client's side: profiles, offline sync,
 * receipts, the daily reward, the leaderboard, restarts and presence. A test starts a
 * GameServerFixture, registers players with NewPlayer, and opens one HttpClient per token, since
 * the token alone tells the server who is calling. Call returns the status with the parsed body,
 * and most tests follow a refusal with a read that shows the balance has not moved. Time passes
 * only when a test sets server.Now, which the server's clock reads afresh at each use.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using static Tolvi.GameServer.Tests.GameServerFixture;

namespace Tolvi.GameServer.Tests;

/// <summary>
/// No state is shared between tests, as each has its own folder, database, billing key and server.
/// </summary>
public sealed class GameServerTests
{
    [Fact]
    public async Task A_player_changes_only_their_own_profile_and_a_missing_or_wrong_token_is_refused()
    {
        await using var server = await StartAsync();
        var (ann, annId) = await server.NewPlayer("Ann");
        var (bob, _) = await server.NewPlayer();
        using var anonymous = server.Client();
        // Swaps the first character for a different one, so the token keeps its length and is sure
        // to be wrong.
        using var forged = server.Client((ann[0] == '0' ? "1" : "0") + ann[1..]);
        foreach (var http in new[] { anonymous, forged })
        {
            // The last body would fail as a receipt, yet 401 is expected, so the token has to be
            // checked before the content.
            foreach (var (method, path, body) in new (HttpMethod, string, string?)[]
            {
                (HttpMethod.Get, "api/profile", null), (HttpMethod.Post, "api/profile", """{"name":"X"}"""),
                (HttpMethod.Post, "api/sync", """{"ops":[]}"""), (HttpMethod.Post, "api/daily", null),
                (HttpMethod.Post, "api/score", """{"score":5}"""), (HttpMethod.Get, "api/leaderboard", null),
                (HttpMethod.Post, "api/receipts", """{"data":"{}","signature":""}"""),
            })
                Assert.Equal(401, (await Call(http, method, path, body)).Status);
        }

        using var bobs = server.Client(bob);
        // The name is trimmed, and the playerId in the body has no effect: the token decides whose
        // profile changes.
        var (status, renamed) = await Call(bobs, HttpMethod.Post, "api/profile", """{"name":"  Bobby  ","playerId":"ignored"}""");
        Assert.Equal((200, "Bobby"), (status, renamed.GetProperty("name").GetString()));
        using var anns = server.Client(ann);
        var (_, annProfile) = await Call(anns, HttpMethod.Get, "api/profile");
        Assert.Equal((annId, "Ann"), (annProfile.GetProperty("playerId").GetString(), annProfile.GetProperty("name").GetString()));

        // Empty, blank, one character over the limit, and one with a control character inside.
        foreach (var name in new[] { "", "   ", new string('n', PlayerName.MaxLength + 1), "a\u0007b" })
            Assert.Equal(400, (await Call(bobs, HttpMethod.Post, "api/profile", JsonSerializer.Serialize(new { name }))).Status);
        foreach (var body in new[] { "not json", "[1]", "" })
            Assert.Equal(400, (await Call(bobs, HttpMethod.Post, "api/profile", body)).Status);
    }

    [Fact]
    public async Task Offline_ops_apply_once_and_a_batch_that_would_overspend_changes_nothing()
    {
        await using var server = await StartAsync();
        var (token, _) = await server.NewPlayer();
        using var http = server.Client(token);
        // quest_a pays 50 and the spend takes 20, which leaves 30. The third op has a new id but
        // repeats the quest, so it pays nothing.
        const string batch = """{"ops":[{"id":"1","kind":"quest","quest":"quest_a"},{"id":"2","kind":"spend","amount":20},{"id":"3","kind":"quest","quest":"quest_a"}]}""";
        // The second round resends the same ids and must leave the balance at 30.
        foreach (var _ in new[] { 1, 2 })
        {
            var (status, profile) = await Call(http, HttpMethod.Post, "api/sync", batch);
            Assert.Equal((200, 30L), (status, profile.GetProperty("coins").GetInt64()));
        }

        // quest_b would raise 30 to 110, so a spend of 111 is one coin too many and the whole
        // batch is refused.
        var (refused, error) = await Call(http, HttpMethod.Post, "api/sync", """{"ops":[{"id":"4","kind":"quest","quest":"quest_b"},{"id":"5","kind":"spend","amount":111}]}""");
        Assert.Equal(409, refused);
        Assert.Contains("111", error.GetProperty("error").GetString());
        // An unknown quest, a negative amount, an unknown kind, an empty id, and ops that are not
        // a list.
        foreach (var bad in new[]
        {
            """{"ops":[{"id":"6","kind":"quest","quest":"no_such_quest"}]}""",
            """{"ops":[{"id":"6","kind":"spend","amount":-50}]}""",
            """{"ops":[{"id":"6","kind":"gift","amount":50}]}""",
            """{"ops":[{"id":"","kind":"spend","amount":1}]}""",
            """{"ops":{"id":"6"}}""",
        })
            Assert.Equal(400, (await Call(http, HttpMethod.Post, "api/sync", bad)).Status);
        var (_, after) = await Call(http, HttpMethod.Get, "api/profile");
        Assert.Equal(30L, after.GetProperty("coins").GetInt64());

        // The refused batch's quest was not used up: sent again within its means, it pays.
        var (_, retried) = await Call(http, HttpMethod.Post, "api/sync", """{"ops":[{"id":"4","kind":"quest","quest":"quest_b"}]}""");
        Assert.Equal(110L, retried.GetProperty("coins").GetInt64());
    }

    [Fact]
    public async Task A_receipt_pays_its_coin_pack_once_and_only_when_the_billing_key_signed_it()
    {
        await using var server = await StartAsync();
        var (ann, _) = await server.NewPlayer();
        var (bob, _) = await server.NewPlayer();
        using var anns = server.Client(ann);
        string Body((string Data, string Signature) r) => JsonSerializer.Serialize(new { data = r.Data, signature = r.Signature });

        // This receipt names no buyer, so the first player to hand it in gets it. The same player
        // may send it again and is told it is a duplicate, while another player gets 409.
        var receipt = server.Receipt("GPA.1", "coins_550");
        var (status, first) = await Call(anns, HttpMethod.Post, "api/receipts", Body(receipt));
        Assert.Equal((200, 550L, false), (status, first.GetProperty("credited").GetInt64(), first.GetProperty("duplicate").GetBoolean()));
        var (_, again) = await Call(anns, HttpMethod.Post, "api/receipts", Body(receipt));
        Assert.Equal((0L, true, 550L), (again.GetProperty("credited").GetInt64(), again.GetProperty("duplicate").GetBoolean(), again.GetProperty("profile").GetProperty("coins").GetInt64()));
        using var bobs = server.Client(bob);
        Assert.Equal(409, (await Call(bobs, HttpMethod.Post, "api/receipts", Body(receipt))).Status);

        using var stranger = RSA.Create(2048);
        var good = server.Receipt("GPA.2", "coins_100");
        // In turn: signed with another key, product changed under the old signature, signature not
        // Base64, and rightly signed for a product the catalogue lacks.
        foreach (var bad in new[]
        {
            server.Receipt("GPA.2", "coins_100", stranger),
            (good.Data.Replace("coins_100", "coins_550"), good.Signature),
            (good.Data, "not base64!"),
            server.Receipt("GPA.3", "coins_999999"),
        })
            Assert.Equal(400, (await Call(anns, HttpMethod.Post, "api/receipts", Body(bad))).Status);
        var (_, profile) = await Call(anns, HttpMethod.Get, "api/profile");
        Assert.Equal(550L, profile.GetProperty("coins").GetInt64());

        // The receipt posted here is good and not yet credited, so the 503 can come only from the
        // missing key. It also shows that the running server does not rely on a key read at its
        // start.
        File.Delete(Path.Combine(server.Folder, "billing-public.pem"));
        Assert.Equal(503, (await Call(anns, HttpMethod.Post, "api/receipts", Body(good))).Status);
    }

    /// <summary>
    /// The day is the UTC calendar day, not 24 hours from the last claim. The first claim is made
    /// at 10:00, one at 23:59:59 is refused with midnight as nextAt, and one a second after
    /// midnight pays, about 14 hours after the first.
    /// </summary>
    [Fact]
    public async Task The_daily_reward_pays_once_per_utc_day()
    {
        await using var server = await StartAsync();
        var (token, _) = await server.NewPlayer();
        using var http = server.Client(token);
        var (status, claimed) = await Call(http, HttpMethod.Post, "api/daily");
        Assert.Equal((200, 25L), (status, claimed.GetProperty("credited").GetInt64()));

        server.Now = new DateTimeOffset(2026, 12, 24, 23, 59, 59, TimeSpan.Zero);
        var (refused, error) = await Call(http, HttpMethod.Post, "api/daily");
        Assert.Equal(409, refused);
        Assert.Equal(new DateTimeOffset(2026, 12, 25, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), error.GetProperty("nextAt").GetInt64());

        server.Now = new DateTimeOffset(2026, 12, 25, 0, 0, 1, TimeSpan.Zero);
        var (_, next) = await Call(http, HttpMethod.Post, "api/daily");
        Assert.Equal(50L, next.GetProperty("profile").GetProperty("coins").GetInt64());
    }

    [Fact]
    public async Task The_leaderboard_ranks_the_servers_own_scores_and_places_the_caller()
    {
        await using var server = await StartAsync();
        var tokens = new List<string>();
        // C reaches 50 before A does: the tie goes to who got there first.
        foreach (var (name, quests) in new[] { ("C", new[] { "quest_a" }), ("B", new[] { "quest_a", "quest_b" }), ("A", new[] { "quest_a" }) })
        {
            var (token, _) = await server.NewPlayer(name);
            tokens.Add(token);
            using var http = server.Client(token);
            // The players use the same op ids, q0 and q1, and are all paid, so an id counts only
            // within its own player.
            var ops = quests.Select((q, i) => new { id = $"q{i}", kind = "quest", quest = q });
            Assert.Equal(200, (await Call(http, HttpMethod.Post, "api/sync", JsonSerializer.Serialize(new { ops }))).Status);
            // Moves the clock after each player, so that C's 50 points are two seconds older than
            // A's.
            server.Now = server.Now.AddSeconds(1);
        }

        // Tokens were added in the order C, B, A, so index 2 is A.
        using var a = server.Client(tokens[2]);
        // A score a client claims is not taken: the server's count is the rewards of its quests.
        var (status, claimed) = await Call(a, HttpMethod.Post, "api/score", """{"score":1000000000}""");
        Assert.Equal((200, 50L), (status, claimed.GetProperty("score").GetInt64()));
        // The claimed score is not used, but it still has to be present, a number and not
        // negative.
        foreach (var bad in new[] { """{"score":-1}""", """{"score":"9"}""", "{}" })
            Assert.Equal(400, (await Call(a, HttpMethod.Post, "api/score", bad)).Status);

        var (_, board) = await Call(a, HttpMethod.Get, "api/leaderboard");
        var entries = board.GetProperty("entries").EnumerateArray().ToList();
        Assert.Equal([("B", 130L, false), ("C", 50L, false), ("A", 50L, true)],
            entries.Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt64(), e.GetProperty("you").GetBoolean())));
        Assert.Equal((3L, 50L), (board.GetProperty("you").GetProperty("rank").GetInt64(), board.GetProperty("you").GetProperty("score").GetInt64()));
    }

    [Fact]
    public async Task A_restarted_server_keeps_players_coins_and_orders_and_stores_no_token_in_the_clear()
    {
        await using var server = await StartAsync();
        var (token, _) = await server.NewPlayer();
        // Data and signature come from two separate calls and still match: the receipt text is the
        // same both times, and it is signed over those same bytes.
        var body = JsonSerializer.Serialize(new { data = server.Receipt("GPA.9", "coins_100").Data, signature = server.Receipt("GPA.9", "coins_100").Signature });
        using (var http = server.Client(token))
            Assert.Equal(200, (await Call(http, HttpMethod.Post, "api/receipts", body)).Status);

        await server.RestartAsync();
        // A client takes its address from the server when it is made, so a new one is needed after
        // the restart.
        using (var http = server.Client(token))
        {
            var (status, again) = await Call(http, HttpMethod.Post, "api/receipts", body);
            Assert.Equal((200, true, 100L), (status, again.GetProperty("duplicate").GetBoolean(), again.GetProperty("profile").GetProperty("coins").GetInt64()));
        }
        await server.Server.DisposeAsync();
        // Latin-1 turns each byte into one character, so binary files can be searched as text
        // without losing anything.
        var stored = string.Concat(Directory.GetFiles(server.Folder, "game-server.db*").Select(f => Encoding.Latin1.GetString(File.ReadAllBytes(f))));
        // Finding the order id proves that the search sees stored text. Without it, the missing
        // token would prove nothing.
        Assert.Contains("GPA.9", stored);
        Assert.DoesNotContain(token, stored);
        // Leaves a running server for the fixture to stop when the test ends.
        await server.RestartAsync();
    }

    [Fact]
    public async Task Udp_answers_carry_the_callers_message_id_and_presence_needs_a_fresh_mac_of_a_known_player()
    {
        await using var server = await StartAsync();
        var (token, playerId) = await server.NewPlayer();
        var (otherToken, _) = await server.NewPlayer();
        // Port 0 lets the system pick a free one. Connecting then limits the socket to datagrams
        // from the server's port.
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        udp.Connect(IPAddress.Loopback, server.Server.UdpUrl.Port);

        // Sends an 8-byte little-endian id, a kind byte and the payload, and checks that the
        // answer begins with the same nine bytes. The timeout makes a missing answer fail the test
        // instead of hanging it.
        async Task<byte[]> Exchange(ulong id, byte kind, byte[] payload)
        {
            byte[] datagram = [.. new byte[8], kind, .. payload];
            BinaryPrimitives.WriteUInt64LittleEndian(datagram, id);
            await udp.SendAsync(datagram);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            var answer = (await udp.ReceiveAsync(timeout.Token)).Buffer;
            Assert.Equal(id, BinaryPrimitives.ReadUInt64LittleEndian(answer));
            Assert.Equal(kind, answer[8]);
            return answer;
        }

        // As the game builds it: time, HMAC-SHA256 hex keyed with the token's SHA-256 hex over "2:ID:TIME", then the id.
        byte[] Presence(string key, string player, long sentAt)
        {
            // The MAC key is the hash's lowercase hex text as ASCII bytes, not the 32 raw bytes.
            var keyHex = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));
            var mac = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.ASCII.GetBytes(keyHex), Encoding.ASCII.GetBytes($"2:{player}:{sentAt}")));
            var time = new byte[8];
            BinaryPrimitives.WriteInt64LittleEndian(time, sentAt);
            return [.. time, .. Encoding.ASCII.GetBytes(mac + player)];
        }

        // Too short for an id and a kind, so it must get no answer. An answer would be the next
        // datagram received, and the id check of the ping below would fail on it.
        await udp.SendAsync(new byte[] { 1, 2, 3 });
        var ping = await Exchange(0x0102030405060708, PresenceService.Ping, []);
        var now = server.Now.ToUnixTimeMilliseconds();
        // After the nine header bytes come the number of players present, four bytes at 9, and the
        // server's time, eight bytes at 13.
        Assert.Equal((0u, now), (BinaryPrimitives.ReadUInt32LittleEndian(ping.AsSpan(9)), BinaryPrimitives.ReadInt64LittleEndian(ping.AsSpan(13))));

        byte[] good = Presence(token, playerId, now);
        var tampered = (byte[])good.Clone();
        // Index 8 is the first character of the MAC, right after the eight bytes of time.
        tampered[8] ^= 1;
        // A time may be two minutes off in either direction, so 120,001 ms is just too far.
        // Subtracting long.MinValue from the present time overflows a long, which must not make it
        // pass as fresh. The cut at 72 keeps the 8 bytes of time and 64 of MAC and drops the
        // player id.
        var refused = new (string Case, byte[] Payload)[]
        {
            ("the token itself, as before", Encoding.UTF8.GetBytes(token)),
            ("a MAC under another player's key", Presence(otherToken, playerId, now)),
            ("a changed MAC", tampered),
            ("an unknown player", Presence(token, "p0000000000000000", now)),
            ("two minutes and a bit old", Presence(token, playerId, now - 120_001)),
            ("from the future", Presence(token, playerId, now + 120_001)),
            ("the oldest time", Presence(token, playerId, long.MinValue)),
            ("no player id", good[..72]),
        };
        foreach (var (name, payload) in refused)
        {
            var answer = await Exchange(7, PresenceService.Presence, payload);
            // A refusal is the nine header bytes and one Refused byte, ten in all.
            Assert.True(answer is [.., PresenceService.Refused] && answer.Length == 10, name);
        }
        Assert.Equal(0u, BinaryPrimitives.ReadUInt32LittleEndian((await Exchange(8, PresenceService.Ping, [])).AsSpan(9)));

        Assert.DoesNotContain(token, Encoding.ASCII.GetString(good), StringComparison.Ordinal);
        // At 119 seconds the message is still within the two minutes, so the player is counted and
        // the answer reports 1.
        Assert.Equal(1u, BinaryPrimitives.ReadUInt32LittleEndian((await Exchange(9, PresenceService.Presence, Presence(token, playerId, now - 119_000))).AsSpan(9)));

        // Two minutes without another presence message take the player off the count again.
        server.Now = server.Now.AddMinutes(2);
        Assert.Equal(0u, BinaryPrimitives.ReadUInt32LittleEndian((await Exchange(10, PresenceService.Ping, [])).AsSpan(9)));
    }
}
