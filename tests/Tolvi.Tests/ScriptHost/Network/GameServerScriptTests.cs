/*
 * Runs the content's Lua game server module in the script host against a real GameServerHost, over
 * HTTP and UDP on loopback. A test starts a server, hands its addresses to Lua as globals, and
 * starts a scenario with the harness's run function; RunFrames then steps the runtime until Lua
 * sets finished or failure, or the deadline passes. A scenario asks for the server to start or
 * stop through the Lua global server. The database folder and ports outlive a stop, so a restarted
 * server keeps its players and its address.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using NetLib;
using Tolvi.GameServer;
using Tolvi.Platform.Purchase;

namespace Tolvi.Tests.ScriptHost.Network;

/// <summary>
/// The content's game server module, run as the game runs it (real scripts, the network library,
/// callbacks from OnTick) against a game server on loopback.
/// </summary>
public sealed class GameServerScriptTests : ScriptHostTest
{
    /// <summary>
    /// Real time allowed for a whole scenario, checked between frames.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(40);

    /// <summary>
    /// The scenarios count on these amounts: 100 coins for the product, 50 for the quest and 25 for
    /// the daily reward.
    /// </summary>
    private static readonly GameCatalogue Catalogue = new(
        new Dictionary<string, long> { ["coins_100"] = 100 },
        new Dictionary<string, long> { ["quest_a"] = 50 },
        25);

    private readonly string _folder = Directory.CreateTempSubdirectory("tolvi-gameserver-lua-").FullName;
    private readonly RSA _billing;
    /// <summary>
    /// Null while the server is stopped; RunFrames and Dispose go by this.
    /// </summary>
    private GameServerHost? _server;
    /// <summary>
    /// Zero until the first start, which lets the system pick a free port. StartServer then stores
    /// the port it got, so the address already given to Lua holds after a restart.
    /// </summary>
    private int _httpPort;
    private int _udpPort;

    public GameServerScriptTests()
    {
        // The desktop billing simulator's own key, published where the desktop's game server reads it.
        _ = TestEnvironment.WritableDirectory;
        _billing = BillingSimulatorKey.Load();
        // NetLibHelper.Client is shared by the process. A new client for each test keeps the hosts
        // and addresses of one test out of the next, and Dispose puts the usual instance back.
        NetLibHelper.Client = new NetworkClient();
        NewManager(EntryWith(NetLibScriptTests.FrameLoop)).Initialize(Content(("net.gameserver", ModuleSource())));
        // The harness has to come first because it defines frame. The old function is kept in tick
        // and wrapped, so the module is updated after the harness in each frame, by the same 0.016
        // seconds that RunFrames steps.
        Lua.RunChunk(NetLibScriptTests.Harness + """

            gameserver = require("net.gameserver")
            local tick = frame
            function frame() tick() gameserver.update(0.016) end
            """, "harness");
    }

    private static string KeyPath => BillingSimulatorKey.PublicKeyPath;

    public override void Dispose()
    {
        // Shutdown must come before the swap so that it acts on this test's client. The folder
        // goes last, since the server keeps its database there until it is disposed.
        NetLibHelper.Shutdown();
        NetLibHelper.Client = NetworkClient.Instance;
        base.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _billing.Dispose();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void The_module_moves_off_a_dead_address_and_runs_receipts_rewards_sync_and_udp()
    {
        StartServer();
        // The dead address is listed first in the scenario, so the first profile can arrive only
        // once the module has moved on to the live one.
        Lua.SetGlobal("dead", $"http://127.0.0.1:{FreePort()}/");
        Lua.SetGlobal("live", _server!.BaseUrl.ToString());
        Lua.SetGlobal("udpUrl", _server.UdpUrl.ToString());
        var receipt = Receipt("GPA.1", "coins_100");
        Lua.SetGlobal("receiptData", receipt.Data);
        Lua.SetGlobal("receiptSignature", receipt.Signature);
        // Coins in this scenario: 0 at first, 100 after the receipt, unchanged by the forged one,
        // then 25 for the daily reward, 50 for the quest and 30 spent, which leaves 145. The
        // second daily claim must fail and tell when the next is due, later than the time of the
        // last claim.
        Lua.RunChunk("""
            run(function()
              gameserver.configure({ url = "http://game.test/", addresses = { dead, live }, udpUrl = udpUrl })
              NetLibHelper.Startup(0, false)
              local seen = {}
              gameserver.onChange(function(online) seen[#seen + 1] = online end)
              gameserver.connect()
              await("the first profile", function() return gameserver.profile() ~= nil and gameserver.isOnline() end)
              assert(seen[1] == true and gameserver.profile().coins == 0)

              local verified
              gameserver.verifyReceipt(receiptData, receiptSignature, function(ok, info) verified = { ok, info } end)
              await("the receipt", function() return verified ~= nil end)
              assert(verified[1] and verified[2].credited == 100 and not verified[2].duplicate, tostring(verified[2]))
              verified = nil
              gameserver.verifyReceipt(receiptData, "AAAA", function(ok, info) verified = { ok, info } end)
              await("a forged receipt", function() return verified ~= nil end)
              assert(not verified[1] and gameserver.profile().coins == 100)

              local daily, again
              gameserver.claimDaily(function(ok, credited) daily = { ok, credited } end)
              await("the daily reward", function() return daily ~= nil end)
              gameserver.claimDaily(function(ok, problem, nextAt) again = { ok, problem, nextAt } end)
              await("the second daily claim", function() return again ~= nil end)
              assert(daily[1] and daily[2] == 25 and not again[1] and again[3] > gameserver.profile().dailyAt)

              gameserver.questDone("quest_a")
              gameserver.spend(30)
              await("the queued ops", function() return gameserver.pendingCount() == 0 end)
              assert(gameserver.profile().coins == 100 + 25 + 50 - 30, tostring(gameserver.profile().coins))

              local pong, presence
              gameserver.ping(function(ok, online, time) pong = { ok, online, time } end)
              await("the UDP ping", function() return pong ~= nil end)
              gameserver.presence(function(ok, online) presence = { ok, online } end)
              await("the UDP presence", function() return presence ~= nil end)
              assert(pong[1] and pong[3] > 0 and presence[1] and presence[2] == 1, tostring(pong[2]))

              local scored, board
              gameserver.submitScore(42, function(ok) scored = ok end)
              await("the score", function() return scored ~= nil end)
              gameserver.leaderboard(function(ok, answer) board = answer end)
              await("the leaderboard", function() return board ~= nil end)
              -- The board shows the server's count (the quest's 50), not the number sent.
              assert(board.you.rank == 1 and board.entries[1].score == 50 and board.entries[1].you)

              -- Presence proves the player by a MAC of the token, so a wrong token is refused.
              local saved = gameserver.save()
              gameserver.load({ token = "not-" .. saved.token, playerId = saved.playerId, profile = saved.profile })
              local forged
              gameserver.presence(function(ok, problem) forged = { ok, problem } end)
              await("the forged presence", function() return forged ~= nil end)
              assert(not forged[1] and forged[2] == "the server does not know this player", tostring(forged[2]))
              gameserver.load(saved)

              -- Scripts started again in the same run leave the running client's endpoints alone.
              gameserver.configure({ url = "http://game.test/", addresses = { live }, udpUrl = udpUrl })
            end)
            """, "scenario");
        RunFrames();
        // Asks for the channel the module already added under this address. Two endpoints, dead
        // and live, are what the first configure gave; the second configure, with live alone, must
        // not have replaced them or added a third.
        var group = NetLibHelper.Client.DnsCacher.TryAddChannel("http://game.test/", null, null);
        Assert.Equal(2, group.ConfigUris.Values.Sum(uris => uris.Count));
    }

    [Fact]
    public void Played_offline_the_game_queues_its_changes_and_syncs_them_when_the_server_answers()
    {
        StartServer();
        Lua.SetGlobal("live", _server!.BaseUrl.ToString());
        // The server was started just to settle its port and address. Stopping it before the
        // scenario makes the first connection fail.
        StopServer();
        // Setting server is a request that RunFrames carries out before a later frame, so each
        // change is followed by an await. The quest and the spending are queued while offline, and
        // the trip through JSON stands for a restart, after which both must still be pending. The
        // final balance is 0 + 50 - 20 = 30.
        Lua.RunChunk("""
            run(function()
              gameserver.configure({ url = "http://game.test/", addresses = { live }, udpUrl = "", retrySeconds = 0.2 })
              NetLibHelper.Startup(0, false)
              gameserver.connect()
              await("offline", function() return gameserver.problem() ~= nil end)
              assert(not gameserver.isOnline() and gameserver.profile() == nil)

              server = "up"
              await("a player", function() return gameserver.profile() ~= nil and gameserver.isOnline() end)
              server = "down"
              gameserver.questDone("quest_a")
              gameserver.spend(20)
              await("offline again", function() return not gameserver.isOnline() end)
              assert(gameserver.pendingCount() == 2 and gameserver.problem() ~= nil)

              -- The game is quit and started again from its save before the server is back.
              gameserver.load(json.decode(json.encode(gameserver.save())))
              assert(gameserver.pendingCount() == 2)
              server = "up"
              await("the sync", function() return gameserver.isOnline() and gameserver.pendingCount() == 0 end)
              assert(gameserver.profile().coins == 30, tostring(gameserver.profile().coins))
              assert(gameserver.problem() == nil)
            end)
            """, "scenario");
        RunFrames();
    }

    [Fact]
    public void A_long_queue_goes_in_parts_and_a_quest_sent_too_soon_waits_for_the_servers_pace()
    {
        // The scenario queues 250 single-coin spends and one quest, 251 changes in all. From 300
        // coins that leaves 300 - 250 + 50 = 100, with a score of 50 from the quest, so a part
        // lost or applied twice would show in the balance.
        StartServer(Catalogue with { StartCoins = 300, QuestPaceMs = 1500 });
        Lua.SetGlobal("live", _server!.BaseUrl.ToString());
        Lua.RunChunk("""
            run(function()
              gameserver.configure({ url = "http://game.test/", addresses = { live }, udpUrl = "", retrySeconds = 0.2 })
              NetLibHelper.Startup(0, false)
              gameserver.connect()
              await("a player", function() return gameserver.profile() ~= nil and gameserver.isOnline() end)
              for _ = 1, 250 do gameserver.spend(1) end
              gameserver.questDone("quest_a")
              await("the sync", function() return gameserver.pendingCount() == 0 end)
              assert(gameserver.profile().coins == 100 and gameserver.profile().score == 50, json.encode(gameserver.profile()))
            end)
            """, "scenario");
        RunFrames();
    }

    [Fact]
    public async Task A_player_the_server_cannot_register_yet_is_registered_when_it_can()
    {
        // One registration is allowed at once, and another after a second. The plain HTTP request
        // below uses it up, so the module's first attempt is refused.
        StartServer(configure: o => o with { RegistrationBurst = 1, RegistrationRefill = TimeSpan.FromSeconds(1) });
        using (var http = new HttpClient { BaseAddress = _server!.BaseUrl })
            Assert.True((await http.PostAsync("api/players", new StringContent("{}"))).IsSuccessStatusCode);
        Lua.SetGlobal("live", _server.BaseUrl.ToString());
        // The refusal must show as a problem without a profile. The module tries again every 0.2
        // seconds, gets in once the allowance has refilled, and must then clear the problem. The
        // final true in find makes it a plain text search, not a pattern.
        Lua.RunChunk("""
            run(function()
              gameserver.configure({ url = "http://game.test/", addresses = { live }, udpUrl = "", retrySeconds = 0.2 })
              NetLibHelper.Startup(0, false)
              gameserver.connect()
              await("the refusal", function() return gameserver.problem() ~= nil end)
              assert(gameserver.problem():find("no new players", 1, true) and gameserver.profile() == nil, gameserver.problem())
              await("a player", function() return gameserver.profile() ~= nil end)
              assert(gameserver.problem() == nil)
            end)
            """, "scenario");
        RunFrames();
    }

    /// <summary>
    /// Starts the server on the ports of the previous start, if there was one, and blocks until it
    /// runs. The configure function gets the finished options and has the last word. A start asked
    /// for by a scenario passes neither argument, so it uses Catalogue and the plain options.
    /// </summary>
    private void StartServer(GameCatalogue? catalogue = null, Func<GameServerOptions, GameServerOptions>? configure = null)
    {
        var options = new GameServerOptions(Path.Combine(_folder, "game.db"), KeyPath, catalogue ?? Catalogue) { HttpPort = _httpPort, UdpPort = _udpPort };
        _server = GameServerHost.StartAsync(configure?.Invoke(options) ?? options)
            .GetAwaiter().GetResult();
        (_httpPort, _udpPort) = (_server.BaseUrl.Port, _server.UdpUrl.Port);
    }

    private void StopServer()
    {
        // Waits for the server to finish closing, because the next start needs the same port and
        // database file.
        _server!.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server = null;
    }

    /// <summary>Steps frames until the scenario ends, starting and stopping the server as the scenario asks.</summary>
    private void RunFrames()
    {
        var clock = Stopwatch.StartNew();
        // Three things end the loop: the scenario finishes, it fails, or the time runs out. The
        // checks after it tell these apart.
        while (!Lua.GetGlobal<bool>("finished") && Lua.GetGlobal<string?>("failure") is null && clock.Elapsed < Deadline)
        {
            var wanted = Lua.GetGlobal<string?>("server");
            if (wanted == "up" && _server is null)
                StartServer();
            else if (wanted == "down" && _server is not null)
                StopServer();
            Runtime.Step(0.016f);
            // An error logged in any frame fails the test at that frame instead of leaving the
            // scenario to time out.
            Assert.Empty(Errors);
            // Gives the server and the network threads real time to answer; without it, game time
            // would run far ahead of them.
            Thread.Sleep(2);
        }
        // Checked before finished so that a failed scenario reports its own message and not a
        // timeout.
        Assert.Null(Lua.GetGlobal<string?>("failure"));
        // tostring turns a missing problem into the text "nil", so the global can be read as a
        // string for the message below.
        Lua.RunChunk("problem = tostring(gameserver.problem())", "problem");
        Assert.True(Lua.GetGlobal<bool>("finished"), $"the scenario did not finish in time; waiting for {Lua.GetGlobal<string?>("waiting")} (the module's last problem: {Lua.GetGlobal<string?>("problem")}; server wanted {Lua.GetGlobal<string?>("server")}, running {_server?.BaseUrl})");
    }

    /// <summary>
    /// Builds a purchase receipt and signs it with the simulator's billing key. The signature
    /// covers this exact text, so the data must reach the server unchanged, and the product has to
    /// be in Catalogue to be credited.
    /// </summary>
    private (string Data, string Signature) Receipt(string orderId, string productId)
    {
        var data = $$"""{"orderId":"{{orderId}}","productId":"{{productId}}","purchaseTime":1766570400000,"purchaseToken":"t"}""";
        return (data, BillingSimulatorKey.Sign(_billing, data));
    }

    /// <summary>A loopback port nothing listens on.</summary>
    private static int FreePort()
    {
        // Port 0 lets the system choose. The number is read while the listener is open, and
        // leaving the method closes it, so connections to that port are then refused.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Reads the script from the repository's content folder, so the tests run the module itself
    /// and not a copy.
    /// </summary>
    private static string ModuleSource() =>
        File.ReadAllText(Path.Combine(TestEnvironment.RepositoryRoot, "content", "Assets", "Scripts", "Lua", "net", "gameserver.lua"));
}
