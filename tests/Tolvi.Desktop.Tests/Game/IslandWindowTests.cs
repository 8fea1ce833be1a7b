using System.Numerics;
using System.Text.Json;
using NetLib;
using Tolvi.Content.Format.Settings;
using Tolvi.Database;
using Tolvi.Desktop.Content;
using Tolvi.Desktop.GameServer;
using Tolvi.Desktop.Options;
using Tolvi.Desktop.Startup;
using Tolvi.Desktop.Tests.Windowing;
using Tolvi.Engine.Audio;
using Tolvi.Engine.Core;
using Tolvi.Engine.Input;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Text;
using Tolvi.GameServer;
using Tolvi.Platform.Ads;
using Tolvi.Platform.Login;
using Tolvi.Platform.Purchase;
using Tolvi.Platform.Support;
using Tolvi.ScriptHost;
using Tolvi.Startup;
using Tolvi.Tests.Shared;
using Tolvi.Text;
using Tolvi.UI;

namespace Tolvi.Desktop.Tests.Game;

/// <summary>
/// The sample game played in a real 540×960 window through pointer input only: tap the title, make
/// level-1 elements at the generator of the home island (the map editor's "island1"), drag them into
/// threes up to a level-3 flower (which completes a quest), sail to "island2" and clear its harbour
/// fog with the coins, buy coins in the shop (the game server verifies the receipt), log in, take the
/// daily reward, read the leaderboard, watch a rewarded video for energy, change the settings
/// (volume, sound, FAQ, language), quit, check the game's and the game server's files, and continue
/// from the save. A second test plays with the game server stopped and started again. Screenshots land next to the test binaries under
/// "screenshots".
/// </summary>
[Collection(InProcessRunCollection.Name)]
public sealed class IslandWindowTests : IDisposable
{
    // The map editor's tile grid at the game's half size.
    private const float HalfWidth = 0.63f, HalfHeight = 0.3475f, Lift = 0.12f;

    private readonly string _directory = Directory.CreateTempSubdirectory("tolvi-island-").FullName;
    private readonly DrawList _list = new();
    private readonly HashSet<(int, int)> _open = [];
    private GameHost? _host;

    public IslandWindowTests()
    {
        // The home island has no fog: every tile of its map is open.
        using var map = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder.Locate(), "Assets", "Maps", "island1.json")));
        foreach (var tile in map.RootElement.GetProperty("tiles").EnumerateArray())
            _open.Add((tile.GetProperty("x").GetInt32(), tile.GetProperty("y").GetInt32()));
    }

    /// <summary>The game server link as the game keeps it: in its own enciphered store, apart from the save.</summary>
    private JsonElement Link()
    {
        Application.WritableDirectory = Writable;
        return JsonDocument.Parse(Tolvi.Storage.EncryptedStringDict.Create("account.dat").Get("link")!).RootElement;
    }

    private static (int C, int R) Generator => Tile(SceneManager.Find("generator")!, Lift);

    private string Writable => Path.Combine(_directory, "w");

    public void Dispose()
    {
        _host?.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [WindowFact]
    public void A_new_player_merges_to_level_three_completes_a_quest_clears_fog_switches_language_and_continues_after_quitting()
    {
        StartToIsland();
        Assert.True(FramesUntil(Online), "the game server did not answer: " + Text("Hud/TopBar/Offline"));
        var network = NetLibHelper.Client;
        var live = _host!.LocalGameServer!.BaseUrl;
        Frames(30, "island-start.png");
        Assert.Equal("Coins: 40", Text("Hud/TopBar/Coins"));
        // A new player is guided: a hand over the chest first.
        Assert.Equal("Tap the chest to make an item", Text("Hud/Guide/Tip/Label"));
        Assert.True(Vector2.Distance(HandTip(), Screen(Generator.C, Generator.R, Lift)) < 60, "the hand does not point at the chest");
        RefuseADropOnTheSea();
        Assert.Contains(SceneManager.Find("Sounds")!.GetComponents<AudioSource>(), s => s is { Loop: true, IsPlaying: true, Clip: not null });

        for (var step = 0; step < 120 && !Elements().ContainsValue("flower_3"); step++)
            PlayOneStep("flower");
        Assert.Contains("flower_3", Elements().Values);
        Frames(20, "island-merged.png");
        // After the first merge the hand points at the quests; "Got it" ends the guide for good.
        Assert.Equal("Quests pay coins, and coins clear the fog", Text("Hud/Guide/Tip/Label"));
        Click(Centre(SceneManager.Find("Hud")!.Transform.Find("Guide/Skip")!.SceneObject));
        Frames(2, null);
        Assert.False(SceneManager.Find("Hud")!.Transform.Find("Guide")!.SceneObject.ActiveSelf);
        // A tap on the new flower names it with its picture inline, from an atlas made for that text.
        var made = Elements().First(e => e.Value == "flower_3").Key;
        Click(Screen(made.C, made.R, Lift));
        Frames(10, "island-element-text.png");
        var status = SceneManager.Find("Hud")!.Transform.Find("Status")!.SceneObject.GetComponent<TextMeshUIText>()!;
        Assert.Equal("<sprite name=flower_3> Tulip", status.Text);
        Assert.Equal(["flower_3"], status.SpriteAsset!.CharacterTable.Select(c => c.Name));
        Assert.Equal(2, status.TextInfo.MaterialCount);
        // The quest headline is warped art text: shadow and content carry the same text.
        Assert.Equal("Quests", Text("Hud/QuestPanel/QuestTitle/Content"));
        Assert.Equal("Quests", Text("Hud/QuestPanel/QuestTitle/Shadow"));
        // The level-3 flower quest paid 20 coins, and the game server agrees.
        Assert.True(FramesUntil(() => Text("Hud/TopBar/Coins") == "Coins: 60"), Text("Hud/TopBar/Coins"));
        // The quest just done stays ticked at the top; the chain goes on below it, a quest of the far island saying so.
        Assert.StartsWith("✓ Make a level-3 flower", Text("Hud/QuestPanel/Quest1"));
        Assert.Equal("Clear the harbour fog · the far island  0/1", Text("Hud/QuestPanel/Quest2"));

        var home = Elements().Count;

        // The harbour fog of the far island costs 30 coins: a tap on one of its tiles asks first; once confirmed it clears and completes the second quest (+30).
        Click(Centre(SceneManager.Find("TravelButton")!));
        Assert.True(FramesUntil(() => Elements().Count > 0 && SceneManager.Find("generator") is not null), "the far island did not show");
        Frames(10, "island-far.png");
        Assert.Equal("You are on the far island", Text("Hud/Status"));
        var fog = HarbourFogTileNearest(Generator);
        Click(Screen(fog.C, fog.R));
        Assert.True(FramesUntil(() => Text("Panel/Box/Body") == "Clear this fog for 30 coins? You have 60 coins."), Text("Panel/Box/Body"));
        Assert.Equal("Coins: 60", Text("Hud/TopBar/Coins"));
        Frames(3, "island-fog-confirm.png");
        Click(Centre(SceneManager.Find("PanelButton1")!));
        Frames(40, "island-fog-cleared.png");
        Assert.Null(SceneManager.Find("Panel"));
        Assert.Equal("Coins: 60", Text("Hud/TopBar/Coins"));
        Assert.StartsWith("✓ Clear the harbour fog", Text("Hud/QuestPanel/Quest1"));
        Assert.StartsWith("Make a level-4 crystal", Text("Hud/QuestPanel/Quest2"));
        Assert.StartsWith("Clear the dunes fog", Text("Hud/QuestPanel/Quest3"));

        BuyCoins();
        LogIn("Ana");
        TakeDailyRewardAndReadLeaderboard();
        const long coins = 60 + 100 + 25;
        CloseWithATapOutsideAndWithEscape();
        RunOutOfEnergyAndWatchTheOfferedVideo();
        ChangeSettings();
        Assert.Equal("任务", Text("Hud/QuestPanel/QuestTitle/Content"));
        // The status line said its last news in English; it says it again in the new language.
        Assert.Equal("+10 体力！", Text("Hud/Status"));
        EveryLanguageFits();
        FollowsTheWindowShape();
        ZoomOutToTheWholeIslandAndPanFromTheSea();
        var before = Elements();

        _host!.Dispose();
        _host = null;
        // Address scoring moved the server's calls off the dead address listed first to the live one.
        var settings = BuildSettings.Current;
        var channels = network.DnsCacher.TryAddChannel(settings.GetString(BuildConfiguration.GameServerUrlSetting), null, null).Channels;
        Assert.Equal(live.Port, channels.Max!.BaseUri.Port);
        Assert.Equal(0, channels.Single(c => c.BaseUri.Port == new Uri(settings.GetString(BuildConfiguration.GameServerDeadAddressSetting)).Port).Score);
        var db = new SQLiteDatabase(Path.Combine(Writable, "island.db"));
        var player = db.Query("SELECT coins FROM player WHERE slot = 1", null)!;
        Assert.Equal(coins, Convert.ToInt64(player.GetData(0, 0)));
        Assert.Equal(home, Convert.ToInt32(db.Query("SELECT COUNT(*) FROM elements WHERE island = 'island1'", null)!.GetData(0, 0)));
        Assert.Equal(["island2/fog_1", "flower3", "harbour"], [.. Rows(db, "SELECT island || '/' || id FROM fogs").Concat(Rows(db, "SELECT id FROM quests ORDER BY id"))]);
        var link = Link();
        db.Close();
        // The game server's own file holds the same coins and the login's name; the purchase is finished.
        using (var server = new PlayerStore(Path.Combine(GameServerService.DataFolder(Writable), "game-server.db"), Catalogue()))
        {
            var profile = server.Profile(link.GetProperty("playerId").GetString()!);
            Assert.Equal((coins, "Ana"), (profile.Coins, profile.Name));
        }
        Assert.Empty(JsonSerializer.Deserialize<JsonElement[]>(File.ReadAllText(Path.Combine(Writable, BillingSimulator.PurchasesFileName)))!);

        StartToIsland();
        Assert.Equal(before, Elements());
        Assert.Equal("金币：" + coins, Text("Hud/TopBar/Coins"));
        Assert.InRange(AudioListener.Volume, 0.2f, 0.3f);
        Assert.True(AudioListener.Mute);
        Assert.Null(SceneManager.FindObjectsOfType<SpriteRenderer>().FirstOrDefault(s => s.SceneObject.Name == "Fog" && Tile(s.SceneObject) == fog));
        Frames(10, "island-continued.png");
    }

    /// <summary>100 coins from the shop: the billing simulator asks, the game server checks the receipt and credits them.</summary>
    private void BuyCoins()
    {
        Click(Centre(SceneManager.Find("ShopButton")!));
        Assert.True(FramesUntil(() => SceneManager.Find("PanelButton1") is { ActiveInHierarchy: true }), "the shop did not open");
        Assert.Equal("100 coins · $0.99", Text("PanelButton1/Label"));
        Assert.Equal("Coins clear the fog and open new land.", Text("Panel/Box/Body"));
        Frames(5, "island-shop.png");
        Click(Centre(SceneManager.Find("PanelButton1")!));
        Assert.True(FramesUntil(() => SceneManager.FindObjectOfType<PurchaseDialog>() is not null), "the purchase dialog did not open");
        Click(Centre(SceneManager.FindObjectOfType<PurchaseDialog>()!.BuyButton.SceneObject));
        Assert.True(FramesUntil(() => Text("Hud/TopBar/Coins") == "Coins: 160"), Text("Hud/TopBar/Coins") + " / " + Text("Hud/Status"));
        Assert.Equal("+100 coins!", Text("Hud/Status"));
        Click(Centre(SceneManager.Find("PanelClose")!));
        Assert.Null(SceneManager.Find("Panel"));
    }

    /// <summary>Logs in from the settings through the platform's sign-in dialog; the name shows there and in the top bar.</summary>
    private void LogIn(string name)
    {
        Click(Centre(SceneManager.Find("SettingsButton")!));
        var panel = SceneManager.Find("Settings")!;
        Assert.StartsWith("Not logged in (playing as Player ", Text("Settings/Panel/PlayerName"));
        Click(Centre(panel.Transform.Find("Panel/LoginButton")!.SceneObject));
        Assert.True(FramesUntil(() => SceneManager.FindObjectOfType<SignInDialog>() is not null), "the sign-in dialog did not open");
        var dialog = SceneManager.FindObjectOfType<SignInDialog>()!;
        foreach (var (field, text) in new[] { (dialog.NameField, name), (dialog.EmailField, "ana@example.org") })
        {
            Click(Centre(field.SceneObject));
            _host!.Runtime.Input.PushText(text);
            Frames(2, null);
        }
        Click(Centre(dialog.SignInButton.SceneObject));
        Assert.True(FramesUntil(() => Text("Settings/Panel/PlayerName") == "Logged in as " + name), Text("Settings/Panel/PlayerName"));
        Assert.True(FramesUntil(() => Text("Hud/TopBar/Offline") == "Online  ·  " + name), Text("Hud/TopBar/Offline"));
        Frames(3, "island-logged-in.png");
        Click(Centre(panel.Transform.Find("Panel/CloseButton")!.SceneObject));
    }

    /// <summary>The daily reward once (+25), refused the second time; the leaderboard lists the player, counted online by the presence the game sends.</summary>
    private void TakeDailyRewardAndReadLeaderboard()
    {
        Assert.Equal("Daily ●", Text("DailyButton/Label"));
        Click(Centre(SceneManager.Find("DailyButton")!));
        Assert.True(FramesUntil(() => Text("Hud/Status") == "Daily reward: +25 coins"), Text("Hud/Status"));
        Assert.True(FramesUntil(() => Text("Hud/TopBar/Coins") == "Coins: 185"), Text("Hud/TopBar/Coins"));
        Assert.True(FramesUntil(() => Text("DailyButton/Label") == "Daily ✓"), Text("DailyButton/Label"));
        Click(Centre(SceneManager.Find("DailyButton")!));
        Assert.True(FramesUntil(() => Text("Hud/Status").StartsWith("Today's reward is taken", StringComparison.Ordinal)), Text("Hud/Status"));

        Click(Centre(SceneManager.Find("TopButton")!));
        Assert.True(FramesUntil(() => Text("Panel/Box/Body").Contains("Players online: 1", StringComparison.Ordinal)), Text("Panel/Box/Body"));
        Assert.Contains("1. Ana  ", Text("Panel/Box/Body"));
        Assert.Contains("You: #1 with ", Text("Panel/Box/Body"));
        Frames(3, "island-leaderboard.png");
        Click(Centre(SceneManager.Find("PanelClose")!));
    }

    /// <summary>
    /// Dropped on the sea the element comes back with a shake, and the reason shows in the status
    /// line and next to the finger.
    /// </summary>
    private void RefuseADropOnTheSea()
    {
        Click(Screen(Generator.C, Generator.R, Lift));
        Assert.True(FramesUntil(() => Elements().Count > 0), "the chest made nothing");
        var (tile, name) = Elements().First();
        var from = Screen(tile.C, tile.R, Lift);
        var sea = new Vector2(from.X, 150);
        Drag(from, sea);
        Assert.Equal(name, Elements()[tile]);
        Assert.Equal("Items go on land, not in the sea", Text("Hud/Status"));
        var hint = SceneManager.Find("Hud")!.Transform.Find("Hint")!.SceneObject;
        Assert.True(hint.ActiveSelf);
        Assert.Equal("Items go on land, not in the sea", Text("Hud/Hint/Label"));
        Assert.True(Vector2.Distance(Centre(hint), sea) < 120, $"the reason shows at {Centre(hint)}, far from the finger at {sea}");
    }

    /// <summary>
    /// Every label of the display and of the settings, in each of the eleven languages in turn (back to
    /// Chinese at the end), fits its box without a word split in two.
    /// </summary>
    private void EveryLanguageFits()
    {
        Click(Centre(SceneManager.Find("SettingsButton")!));
        var settings = SceneManager.Find("Settings")!;
        var seen = new List<string>();
        for (var i = 0; i < 11; i++)
        {
            Click(Centre(settings.Transform.Find("Panel/LanguageButton")!.SceneObject));
            Frames(3, null);
            seen.Add(Text("Settings/Panel/LanguageButton/Label"));
            var language = LocalizationModel.Instance!.GetCurLanguageInString();
            Assert.All(ScreenLayout.Overflowing(SceneManager.Find("Hud")!).Concat(ScreenLayout.Overflowing(settings)), problem => Assert.Fail($"{language}: {problem}"));
        }
        Assert.Equal(11, seen.Distinct().Count());
        Assert.Equal("语言：简体中文", seen[^1]);
        Click(Centre(settings.Transform.Find("Panel/CloseButton")!.SceneObject));
    }

    /// <summary>
    /// The window made tall and narrow, then wide and low: every part of the display stays on the
    /// screen and off every other part.
    /// </summary>
    private void FollowsTheWindowShape()
    {
        var window = XdoTool.Run("search", "--pid", Environment.ProcessId.ToString(), "--name", ".").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        foreach (var (width, height, shot) in new[] { (450, 1000, "island-tall.png"), (1000, 600, "island-wide.png"), (540, 960, null) })
        {
            XdoTool.Run("windowsize", window, width.ToString(), height.ToString());
            Assert.True(FramesUntil(() => (Tolvi.Engine.Core.Screen.Width, Tolvi.Engine.Core.Screen.Height) == (width, height)), $"the window is {Tolvi.Engine.Core.Screen.Width}×{Tolvi.Engine.Core.Screen.Height}, not {width}×{height}");
            Frames(5, shot);
            var hud = SceneManager.Find("Hud")!.Transform;
            var parts = new[]
            {
                ScreenLayout.Children(hud).Where(t => t.SceneObject.Name is not ("Guide" or "Hint")).Concat(ScreenLayout.Children(hud.Find("Guide")!).Where(t => t.SceneObject.Name != "Hand")),
                ScreenLayout.Children(hud.Find("TopBar")!), ScreenLayout.Children(hud.Find("QuestPanel")!),
            };
            Assert.All(ScreenLayout.Overlapping(parts, width, height), problem => Assert.Fail($"{width}×{height}: {problem}"));
        }
    }

    /// <summary>
    /// On the far island (20×20), the wheel zooms out until every tile is on the screen; dragging the
    /// sea far away stops with the island still under the middle of the screen.
    /// </summary>
    private void ZoomOutToTheWholeIslandAndPanFromTheSea()
    {
        using var map = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder.Locate(), "Assets", "Maps", "island2.json")));
        var tiles = map.RootElement.GetProperty("tiles").EnumerateArray().Select(t => (C: t.GetProperty("x").GetInt32(), R: t.GetProperty("y").GetInt32())).ToList();
        var middle = new Vector2(270, 480);
        for (var i = 0; i < 30; i++)
            _host!.Runtime.Input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Scroll, middle, new Vector2(0, -1)));
        Frames(3, "island-whole.png");
        Assert.All(tiles, t => Assert.True(Screen(t.C, t.R) is { X: >= 0 and <= 540, Y: >= 0 and <= 960 }, $"tile {t} is off the screen at {Screen(t.C, t.R)}"));

        for (var i = 0; i < 6; i++)
            Drag(new Vector2(20, 700), new Vector2(520, 700));
        var world = Camera.Main!.ScreenToWorldPoint(middle);
        var xs = tiles.Select(t => (t.C + t.R - 1) * HalfWidth).ToList();
        var ys = tiles.Select(t => (t.R - t.C) * HalfHeight).ToList();
        Assert.InRange(world.X, xs.Min() - 0.01f, xs.Max() + 0.01f);
        Assert.InRange(world.Y, ys.Min() - 0.01f, ys.Max() + 0.01f);
    }

    /// <summary>A tap beside a panel closes it; Escape on the island asks whether to quit, and Escape again does not quit.</summary>
    private void CloseWithATapOutsideAndWithEscape()
    {
        Click(Centre(SceneManager.Find("ShopButton")!));
        Assert.True(FramesUntil(() => SceneManager.Find("PanelButton1") is { ActiveInHierarchy: true }), "the shop did not open");
        Click(new Vector2(10, 10));
        Assert.True(FramesUntil(() => SceneManager.Find("Panel") is null), "a tap beside the shop did not close it");
        PressEscape();
        Assert.True(FramesUntil(() => Text("Panel/Box/Title") == "Leave the game?"), Text("Panel/Box/Title"));
        Assert.Equal("Quit", Text("PanelButton1/Label"));
        PressEscape();
        Assert.True(FramesUntil(() => SceneManager.Find("Panel") is null), "Escape did not close the question");
        Assert.NotNull(SceneManager.Find("Hud"));
    }

    private void PressEscape()
    {
        _host!.Runtime.Input.Push(new KeyChange(Key.Escape, true));
        Frame();
        _host!.Runtime.Input.Push(new KeyChange(Key.Escape, false));
        Frame();
    }

    /// <summary>
    /// Spends all energy at the chest; the next tap offers a video or the shop, and the video, watched
    /// to the end, gives ten.
    /// </summary>
    private void RunOutOfEnergyAndWatchTheOfferedVideo()
    {
        for (var i = 0; i < 25 && Energy() > 0; i++)
            Click(Screen(Generator.C, Generator.R, Lift));
        Assert.Equal(0, Energy());
        Assert.True(FramesUntil(() => Text("Hud/VideoButton/Label") == "▶ +10 energy"), "the video never became ready: " + Text("Hud/VideoButton/Label"));
        Click(Screen(Generator.C, Generator.R, Lift));
        Assert.True(FramesUntil(() => Text("Panel/Box/Title") == "Out of energy"), Text("Panel/Box/Title"));
        Assert.StartsWith("One energy comes back every 3 min: full in ", Text("Panel/Box/Body"));
        Assert.Equal(("▶ +10 energy (5 left today)", "Shop"), (Text("PanelButton1/Label"), Text("PanelButton2/Label")));
        Frames(3, "island-out-of-energy.png");
        Click(Centre(SceneManager.Find("PanelButton1")!));
        Assert.True(FramesUntil(() => SceneManager.FindObjectOfType<AdOverlay>() is { Ended: true }), "the video did not play to its end");
        Frames(1, "island-video.png");
        Click(Centre(SceneManager.Find(AdOverlay.ObjectName)!.Transform.Find("Close")!.SceneObject));
        Frames(5, null);
        Assert.Null(SceneManager.FindObjectOfType<AdOverlay>());
        Assert.Equal(10, Energy());
        Assert.Equal("+10 energy!", Text("Hud/Status"));
    }

    /// <summary>In the settings: volume to a quarter on its slider, sound off, the FAQ opened and closed, then Chinese.</summary>
    private void ChangeSettings()
    {
        Click(Centre(SceneManager.Find("SettingsButton")!));
        var panel = SceneManager.Find("Settings")!;
        Assert.True(panel.ActiveInHierarchy);
        Click(At(panel.Transform.Find("Panel/VolumeSlider")!.SceneObject, 0.25f));
        Assert.InRange(AudioListener.Volume, 0.2f, 0.3f);
        Assert.Equal($"Volume {MathF.Round(AudioListener.Volume * 100)}%", Text("Settings/Panel/VolumeLabel"));
        var muted = AudioListener.Mute;
        Click(Centre(panel.Transform.Find("Panel/SoundButton")!.SceneObject));
        Assert.Equal(!muted, AudioListener.Mute);
        Click(Centre(panel.Transform.Find("Panel/FaqButton")!.SceneObject));
        Frames(5, "island-faq.png");
        var faq = SceneManager.FindObjectOfType<SupportFaqPage>();
        Assert.NotNull(faq);
        Assert.Contains(GameTextModel.Instance!.GetText("help_faq_title"), faq.Texts);
        faq.Close();
        Frames(2, null);
        Click(Centre(panel.Transform.Find("Panel/LanguageButton")!.SceneObject));
        Frames(10, "island-settings.png");
        Assert.Equal("语言：简体中文", Text("Settings/Panel/LanguageButton/Label"));
        Click(Centre(panel.Transform.Find("Panel/CloseButton")!.SceneObject));
        Assert.False(panel.ActiveInHierarchy);
    }

    /// <remarks>
    /// The server is named alone in the settings: with the dead address beside it, the group would
    /// wait for its once-a-minute ping to score the live one up again after both had failed.
    /// </remarks>
    [WindowFact]
    public void With_the_game_server_down_the_game_plays_and_says_so_keeps_a_paid_purchase_and_syncs_when_the_server_is_back()
    {
        Directory.CreateDirectory(Writable);
        var options = new GameServerOptions(Path.Combine(Writable, "game-server.db"), Path.Combine(Writable, BillingSimulatorKey.PublicKeyFileName), Catalogue());
        using var first = new ServerRun(options);
        options = options with { HttpPort = first.Server.BaseUrl.Port, UdpPort = first.Server.UdpUrl.Port };
        StartToIsland(TestSettings.With(("GameServer.Addresses", $"[\"{first.Server.BaseUrl}\"]"), ("GameServer.UdpUrl", first.Server.UdpUrl.ToString())));
        Assert.True(FramesUntil(Online), "the game server did not answer");

        // Paid just as the server went down: the purchase stays unfinished and no coins are counted.
        Click(Centre(SceneManager.Find("ShopButton")!));
        Assert.True(FramesUntil(() => SceneManager.Find("PanelButton1") is { ActiveInHierarchy: true }), "the shop did not open");
        Click(Centre(SceneManager.Find("PanelButton1")!));
        Assert.True(FramesUntil(() => SceneManager.FindObjectOfType<PurchaseDialog>() is not null), "the purchase dialog did not open");
        first.Dispose();
        Click(Centre(SceneManager.FindObjectOfType<PurchaseDialog>()!.BuyButton.SceneObject));
        Assert.True(FramesUntil(() => Text("Hud/Status") == "The purchase is kept and checked when the game server answers"), Text("Hud/Status"));
        Assert.Single(BillingSimulator.Unfinished());
        Assert.Equal("Coins: 40", Text("Hud/TopBar/Coins"));
        Click(Centre(SceneManager.Find("PanelClose")!));

        // Offline the islands play on: a level-3 flower (+20) and the harbour fog (−30, +30).
        for (var step = 0; step < 120 && !Elements().ContainsValue("flower_3"); step++)
            PlayOneStep("flower");
        Assert.True(FramesUntil(() => Text("Hud/TopBar/Offline") == "Offline: progress syncs later"), Text("Hud/TopBar/Offline"));
        Click(Centre(SceneManager.Find("TravelButton")!));
        Assert.True(FramesUntil(() => Elements().Count > 0 && SceneManager.Find("generator") is not null), "the far island did not show");
        var fog = HarbourFogTileNearest(Generator);
        Click(Screen(fog.C, fog.R));
        Assert.True(FramesUntil(() => SceneManager.Find("PanelButton1") is { ActiveInHierarchy: true }), "clearing the fog asked nothing");
        Click(Centre(SceneManager.Find("PanelButton1")!));
        Frames(10, null);
        Assert.Equal("Coins: 60", Text("Hud/TopBar/Coins"));
        Click(Centre(SceneManager.Find("ShopButton")!));
        Assert.True(FramesUntil(() => SceneManager.Find("PanelButton1") is { ActiveInHierarchy: true }), "the shop did not open");
        Click(Centre(SceneManager.Find("PanelButton1")!));
        Assert.Equal("This needs the game server: you are offline", Text("Hud/Status"));
        Assert.Null(SceneManager.FindObjectOfType<PurchaseDialog>());
        Frames(5, "island-offline.png");
        Click(Centre(SceneManager.Find("PanelClose")!));

        // Back: the queue is sent, then the kept purchase is checked, credited and finished.
        using (new ServerRun(options))
        {
            Assert.True(FramesUntil(() => Online() && Text("Hud/TopBar/Coins") == "Coins: 160"), Text("Hud/TopBar/Offline") + " / " + Text("Hud/TopBar/Coins") + " / " + Text("Hud/Status"));
            Assert.Equal("+100 coins!", Text("Hud/Status"));
            Assert.Empty(BillingSimulator.Unfinished());
            _host!.Dispose();
            _host = null;
        }
        var db = new SQLiteDatabase(Path.Combine(Writable, "island.db"));
        var link = Link();
        db.Close();
        // Nothing waits: an empty queue comes back from the scripts' JSON as [] or {}.
        Assert.Contains(link.GetProperty("pending").GetRawText(), new[] { "[]", "{}" });
        // The server's copy took the spend, both quests and the pack: 40 − 30 + 20 + 30 + 100.
        using var server = new PlayerStore(options.DatabasePath, options.Catalogue);
        Assert.Equal(160, server.Profile(link.GetProperty("playerId").GetString()!).Coins);
    }

    /// <summary>The game server started again on its old ports, as an operator would after an outage.</summary>
    private sealed class ServerRun(GameServerOptions options) : IDisposable
    {
        public GameServerHost Server { get; } = GameServerHost.StartAsync(options).GetAwaiter().GetResult();

        public void Dispose() => Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static GameCatalogue Catalogue() => GameCatalogue.Load(Path.Combine(ContentFolder.Locate(), "game-server.json"));

    private static bool Online() => Text("Hud/TopBar/Offline").StartsWith("Online", StringComparison.Ordinal);

    /// <summary>Where the guide's hand points: it is turned to point down, so half its height below its middle.</summary>
    private static Vector2 HandTip()
    {
        var (left, bottom, right, top) = ScreenLayout.Box(SceneManager.Find("Hud")!.Transform.Find("Guide/Hand")!);
        return new Vector2((left + right) / 2, bottom);
    }

    private static int Energy() => int.Parse(Text("Hud/TopBar/Energy").Split(' ', '/')[1]);

    private static IEnumerable<string> Rows(SQLiteDatabase db, string sql)
    {
        var rows = db.Query(sql, null)!;
        for (var i = 0; i < rows.Rows; i++)
            yield return rows.GetData(i, 0)!.ToString()!;
    }

    private void StartToIsland(BuildSettings? settings = null)
    {
        _host = HostFrames.StartInWindow(new DesktopOptions { WritableDirectory = Writable }, settings);
        Assert.True(FramesUntil(() => LuaManager.Instance is { Initialized: true } && SceneManager.Find("FirstScreen") is not null), "the title did not show");
        Frames(2, null);
        Assert.True(SceneManager.Find("ServicesButton") is null or { ActiveInHierarchy: false }, "a player's title offers the developer's services screen");
        Click(new Vector2(270, 480));
        Assert.True(FramesUntil(() => SceneManager.Find("Hud") is not null && Elements().Count > 0 && Text("Hud/TopBar/Coins").Length > 0), "the island did not open");
        Frames(5, null);
    }

    /// <summary>One move of a simple player: merge three connected equals, else bring an equal next to another, else make one.</summary>
    private void PlayOneStep(string kind)
    {
        var elements = Elements();
        for (var level = 2; level >= 1; level--)
        {
            var name = $"{kind}_{level}";
            var same = elements.Where(e => e.Value == name).Select(e => e.Key).ToList();
            if (same.Count < 3)
                continue;
            foreach (var target in same)
            {
                var neighbour = same.FirstOrDefault(n => n != target && Adjacent(n, target));
                if (neighbour == default)
                    continue;
                var dragged = same.First(d => d != target && d != neighbour);
                Drag(Screen(dragged.C, dragged.R, Lift), Screen(target.C, target.R, Lift));
                return;
            }
            var anchor = same[0];
            var free = Neighbours(anchor).FirstOrDefault(n => _open.Contains(n) && !elements.ContainsKey(n));
            if (free != default)
            {
                Drag(Screen(same[1].C, same[1].R, Lift), Screen(free.C, free.R, Lift));
                return;
            }
        }
        var generator = Generator;
        Click(Screen(generator.C, generator.R, Lift));
    }

    /// <summary>The tile of the far island's fog "fog_1" nearest the given tile, from its map.</summary>
    private static (int C, int R) HarbourFogTileNearest((int C, int R) from)
    {
        using var map = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder.Locate(), "Assets", "Maps", "island2.json")));
        var fog = map.RootElement.GetProperty("fogs").EnumerateArray().First(f => f.GetProperty("id").GetString() == "fog_1");
        return fog.GetProperty("tiles").EnumerateArray().Select(t => (C: t.GetProperty("x").GetInt32(), R: t.GetProperty("y").GetInt32()))
            .MinBy(t => Vector2.Distance(Screen(t.C, t.R), Screen(from.C, from.R)));
    }

    private static bool Adjacent((int C, int R) a, (int C, int R) b) => Math.Abs(a.C - b.C) + Math.Abs(a.R - b.R) == 1;

    private static (int C, int R)[] Neighbours((int C, int R) t) => [(t.C + 1, t.R), (t.C - 1, t.R), (t.C, t.R + 1), (t.C, t.R - 1)];

    /// <summary>The elements on the island by tile, named by kind and level.</summary>
    private static Dictionary<(int C, int R), string> Elements()
    {
        var result = new Dictionary<(int C, int R), string>();
        var parent = SceneManager.Find("Elements");
        if (parent is null)
            return result;
        for (var i = 0; i < parent.Transform.ChildCount; i++)
        {
            var child = parent.Transform.GetChild(i).SceneObject;
            if ((child.Name.StartsWith("flower_", StringComparison.Ordinal) || child.Name.StartsWith("crystal_", StringComparison.Ordinal)) && child.GetComponent<BezierMove2D>() is null)
                result[Tile(child, Lift)] = child.Name;
        }
        return result;
    }

    private static (int C, int R) Tile(SceneObject obj, float lift = 0)
    {
        var p = obj.Transform.Position;
        float sum = p.X / HalfWidth + 1, difference = (p.Y - lift) / HalfHeight;
        return ((int)MathF.Round((sum - difference) / 2), (int)MathF.Round((sum + difference) / 2));
    }

    private static Vector2 Screen(int c, int r, float lift = 0) =>
        Camera.Main!.WorldToScreenPoint(new Vector3((c + r - 1) * HalfWidth, (r - c) * HalfHeight + lift, 0));

    private static string Text(string path)
    {
        var parts = path.Split('/', 2);
        var obj = SceneManager.Find(parts[0])?.Transform.Find(parts[1])?.SceneObject;
        return obj?.GetComponent<UIText>()?.Text ?? obj?.GetComponent<TextMeshText>()?.Text ?? "";
    }

    private bool FramesUntil(Func<bool> condition) => Hands.Until(condition);

    private void Frame() => HostFrames.Step(_host!, _list);

    private void Frames(int count, string? screenshot) => HostFrames.Steps(_host!, _list, count, screenshot);

    private static Vector2 Centre(SceneObject obj) => At(obj, 0.5f);

    /// <summary>A point across a widget at <paramref name="across"/> of its width, halfway up.</summary>
    private static Vector2 At(SceneObject obj, float across)
    {
        var corners = new Vector3[4];
        ((RectTransform)obj.Transform).GetWorldCorners(corners);
        return new Vector2(float.Lerp(corners[0].X, corners[2].X, across), (corners[0].Y + corners[2].Y) / 2);
    }

    private void Click(Vector2 at) => Hands.Click(at);

    private void Drag(Vector2 from, Vector2 to) => Hands.Drag(from, to, steps: 6, settleFrames: 30);

    // A new host (the game started again) brings a new input, so the hands are taken afresh.
    private PlayerHands Hands => new(_host!.Runtime.Input, Frame);
}
