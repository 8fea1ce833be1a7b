using System.Numerics;
using System.Text.Json;
using Tolvi.Database;
using Tolvi.Desktop.Backends;
using Tolvi.Desktop.Content;
using Tolvi.Desktop.Options;
using Tolvi.Desktop.Startup;
using Tolvi.Desktop.Tests.Windowing;
using Tolvi.Engine.Raylib.Windowing;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Settings;
using Tolvi.Engine.Core;
using Tolvi.Engine.Text;
using Tolvi.ScriptHost;
using Tolvi.UI;
using Tolvi.Tests.Shared;

namespace Tolvi.Desktop.Tests.Game;

/// <summary>
/// The sample game played in a real 540×960 window through pointer input only: tap the title, make
/// level-1 elements at the generator, drag them into threes up to a level-3 flower (which completes
/// a quest), clear the harbour fog with the coins, switch the language, quit, and continue from the
/// save. Screenshots land next to the test binaries under "screenshots".
/// </summary>
[Collection(InProcessRunCollection.Name)]
public sealed class IslandWindowTests : IDisposable
{
    private const float HalfWidth = 0.64f, HalfHeight = 0.32f, Lift = 0.12f;

    private readonly string _directory = Directory.CreateTempSubdirectory("tolvi-island-").FullName;
    private readonly DrawList _list = new();
    private readonly HashSet<(int, int)> _open = [];
    private (int C, int R) _generator;
    private GameHost? _host;

    public IslandWindowTests()
    {
        using var map = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder.Locate(), "Assets", "Maps", "Harbour.map.json")));
        var rows = map.RootElement.GetProperty("rows").EnumerateArray().Select(r => r.GetString()!).ToArray();
        for (var r = 0; r < rows.Length; r++)
            for (var c = 0; c < rows[r].Length; c++)
                if (rows[r][c] == '#') _open.Add((c + 1, r + 1));
                else if (rows[r][c] == 'G') _generator = (c + 1, r + 1);
    }

    private string Writable => Path.Combine(_directory, "w");

    public void Dispose()
    {
        _host?.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [WindowFact]
    public void A_new_player_merges_to_level_three_completes_a_quest_clears_fog_switches_language_and_continues_after_quitting()
    {
        Display.Require();
        StartToIsland();
        Frames(30, "island-start.png");
        Assert.Equal("Coins: 40", Text("Hud/TopBar/Coins"));

        for (var step = 0; step < 120 && !Elements().ContainsValue("flower_3"); step++)
            PlayOneStep("flower");
        Assert.Contains("flower_3", Elements().Values);
        Frames(20, "island-merged.png");
        // The level-3 flower quest paid 20 coins on top of a coin per merge level.
        var coins = int.Parse(Text("Hud/TopBar/Coins")["Coins: ".Length..]);
        Assert.True(coins >= 60, $"only {coins} coins after the quest");
        Assert.StartsWith("✓", Text("Hud/QuestPanel/Quest1"));

        // The harbour fog costs 30 coins: a tap on one of its tiles clears it and completes the second quest (+30).
        Hands.Click(Screen(3, 6));
        Frames(40, "island-fog-cleared.png");
        Assert.Equal($"Coins: {coins - 30 + 30}", Text("Hud/TopBar/Coins"));
        Assert.StartsWith("✓", Text("Hud/QuestPanel/Quest2"));

        Hands.Click(Centre("LanguageButton"));
        Frames(10, "island-chinese.png");
        Assert.Equal("任务", Text("Hud/QuestPanel/QuestTitle"));
        var before = Elements();

        _host!.Dispose();
        _host = null;
        var db = new SQLiteDatabase(Path.Combine(Writable, "island.db"));
        var player = db.Query("SELECT coins FROM player WHERE slot = 1", null)!;
        Assert.Equal((long)coins, Convert.ToInt64(player.GetData(0, 0)));
        Assert.Equal(before.Count, Convert.ToInt32(db.Query("SELECT COUNT(*) FROM elements", null)!.GetData(0, 0)));
        Assert.Equal(["a", "flower3", "harbour"], [.. new[] { db.Query("SELECT mark FROM fogs", null)!.GetData(0, 0)!.ToString()! }
            .Concat(Rows(db, "SELECT id FROM quests ORDER BY id"))]);
        db.Close();

        StartToIsland();
        Assert.Equal(before, Elements());
        Assert.Equal("金币：" + coins, Text("Hud/TopBar/Coins"));
        Assert.Null(SceneManager.FindObjectsOfType<SpriteRenderer>().FirstOrDefault(s => s.SceneObject.Name == "Fog" && Tile(s.SceneObject) == (3, 6)));
        Frames(10, "island-continued.png");
    }

    private static IEnumerable<string> Rows(SQLiteDatabase db, string sql)
    {
        var rows = db.Query(sql, null)!;
        for (var i = 0; i < rows.Rows; i++)
            yield return rows.GetData(i, 0)!.ToString()!;
    }

    private void StartToIsland()
    {
        var settings = BuildSettings.Current;
        _host = GameHost.Start(new DesktopOptions { WritableDirectory = Writable },
            settings, new WindowBackend(WindowSettings.FromBuildSettings(settings)), ContentFolder.Locate());
        Assert.True(Hands.Until(() => LuaManager.Instance is { Initialized: true } && SceneManager.Find("FirstScreen") is not null), "the title did not show");
        Hands.Click(new Vector2(270, 480));
        Assert.True(Hands.Until(() => SceneManager.Find("Hud") is not null && Elements().Count > 0 && Text("Hud/TopBar/Coins").Length > 0), "the island did not open");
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
                Hands.Drag(Screen(dragged.C, dragged.R, Lift), Screen(target.C, target.R, Lift), steps: 6, settleFrames: 30);
                return;
            }
            var anchor = same[0];
            var free = Neighbours(anchor).FirstOrDefault(n => _open.Contains(n) && !elements.ContainsKey(n));
            if (free != default)
            {
                Hands.Drag(Screen(same[1].C, same[1].R, Lift), Screen(free.C, free.R, Lift), steps: 6, settleFrames: 30);
                return;
            }
        }
        Hands.Click(Screen(_generator.C, _generator.R, Lift));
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
        float u = p.X / HalfWidth, v = -(p.Y - lift) / HalfHeight;
        return ((int)MathF.Round((u + v) / 2), (int)MathF.Round((v - u) / 2));
    }

    private static Vector2 Screen(int c, int r, float lift = 0) =>
        Camera.Main!.WorldToScreenPoint(new Vector3((c - r) * HalfWidth, -(c + r) * HalfHeight + lift, 0));

    private static string Text(string path)
    {
        var parts = path.Split('/', 2);
        return SceneManager.Find(parts[0])?.Transform.Find(parts[1])?.SceneObject.GetComponent<UIText>()?.Text ?? "";
    }

    private void Frame() => HostFrames.Step(_host!, _list);

    private void Frames(int count, string? screenshot)
    {
        for (var i = 0; i < count - 1; i++)
            Frame();
        HostFrames.Step(_host!, _list, screenshot);
    }

    private static Vector2 Centre(string name) => PlayerHands.Centre((RectTransform)SceneManager.Find(name)!.Transform);

    private PlayerHands Hands => new(_host!.Runtime.Input, Frame);
}
