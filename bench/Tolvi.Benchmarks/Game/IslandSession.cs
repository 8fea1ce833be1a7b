using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Tolvi.Content.Format.Settings;
using Tolvi.Database;
using Tolvi.Desktop.Backends;
using Tolvi.Desktop.Content;
using Tolvi.Desktop.Options;
using Tolvi.Desktop.Startup;
using Tolvi.Engine.Backends;
using Tolvi.Engine.Core;
using Tolvi.Engine.Input;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.ScriptHost;

namespace Tolvi.Benchmarks.Game;

/// <summary>
/// The sample game started by the desktop's own host, headless or in a window, with a save that
/// puts the player on the far island (the map editor's "island2") with 100 elements around its
/// generator: the island view the frame goals are about. The save is the game's own, made by a
/// first start (a new game) and then given the elements, as a player's later save would be.
/// </summary>
internal sealed class IslandSession : IDisposable
{
    public const int Elements = 100;
    private const float FrameSeconds = 1f / 60f;

    private readonly string _writable = Directory.CreateTempSubdirectory("tolvi-island-bench-").FullName;
    private readonly bool _window;
    private readonly DrawList _list = new();
    private GameHost? _host;

    public IslandSession(bool window) => _window = window;

    private GameHost Host => _host ?? throw new InvalidOperationException("the game is not started");

    public static string Repository => Path.GetDirectoryName(ContentFolder.Locate())!;

    /// <summary>The settings of the repository, with the content build of the desktop's release output.</summary>
    public static BuildSettings Settings()
    {
        var output = Path.Combine(Repository, "src", "Tolvi.Desktop", "bin", "Release", "net10.0");
        var overrides = new Dictionary<string, string>
        {
            [BuildSettings.EnvironmentPrefix + "Content_BuiltInDirectory"] = Path.Combine(output, "builtin-content"),
            [BuildSettings.EnvironmentPrefix + "Content_PublicKey"] = File.ReadAllText(Path.Combine(output, "content-signing.pub")).Trim(),
        };
        return BuildSettings.Load(Path.Combine(Repository, BuildSettings.FileName), name => overrides.TryGetValue(name, out var v) ? v : Environment.GetEnvironmentVariable(name));
    }

    /// <summary>Starts the game and waits for its first screen.</summary>
    public void StartToFirstScreen()
    {
        Start();
        Wait(FirstScreenShown, "the first screen");
        Frames(30);
    }

    private void Start()
    {
        var settings = Settings();
        var windowSettings = WindowSettings.FromBuildSettings(settings);
        _host = GameHost.Start(new DesktopOptions { WritableDirectory = _writable }, settings,
            _window ? new WindowBackend(windowSettings) : new HeadlessBackend(windowSettings), ContentFolder.Locate());
    }

    private static bool FirstScreenShown() => LuaManager.Instance is { Initialized: true } && SceneManager.Find("FirstScreen") is not null;

    private static bool IslandShown() => SceneManager.Find("Hud") is not null && SceneManager.Find("generator") is not null;

    /// <summary>Makes the save of the far island with its elements, then starts the game and taps the title.</summary>
    public void StartToFarIsland()
    {
        StartToFirstScreen();
        TapTitle();
        Host.Dispose();
        _host = null;
        GiveElements();
        StartToFirstScreen();
        TapTitle();
        Wait(() => SceneManager.Find("Elements") is { } e && e.Transform.ChildCount >= Elements, "the far island's elements");
        Frames(120);
    }

    /// <summary>
    /// A start with the content already cached (after a first start in the same writable folder):
    /// seconds from the host's start to the first screen, and on to the island ready for play after a tap.
    /// </summary>
    public (double FirstScreen, double Playable) TimedStart()
    {
        StartToFirstScreen();
        Host.Dispose();
        _host = null;
        var clock = Stopwatch.StartNew();
        Start();
        Wait(FirstScreenShown, "the first screen");
        var firstScreen = clock.Elapsed.TotalSeconds;
        Tap();
        Wait(IslandShown, "the island");
        return (firstScreen, clock.Elapsed.TotalSeconds);
    }

    /// <summary>In a window: whether unchanged batches are drawn once into a kept picture (see <see cref="WindowBackend.KeepsPictures"/>).</summary>
    public bool KeepsPictures
    {
        set => ((WindowBackend)Host.Backend).KeepsPictures = value;
    }

    /// <summary>One frame as the main loop runs it: step, draw list and its presenting (in a window the drawing, saved as a PNG at <paramref name="screenshot"/>).</summary>
    public void Frame(string? screenshot = null)
    {
        var runtime = Host.Runtime;
        if (_window)
        {
            runtime.Step(Host.Backend.NextFrame(runtime));
            runtime.Render(_list);
            Host.Backend.Present(_list, screenshot);
        }
        else
        {
            runtime.Step(FrameSeconds);
            runtime.Render(_list);
            Host.Backend.Present(_list, null);
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Frame();
    }

    public void Dispose()
    {
        _host?.Dispose();
        Directory.Delete(_writable, recursive: true);
    }

    /// <summary>
    /// Drags the ground for <paramref name="frames"/> frames, one pointer move of a few pixels a frame,
    /// to and fro so the island stays in view; the pointer goes down on the first of a few points that
    /// is open ground (a drag from there moves the camera). False when none was.
    /// </summary>
    public bool Pan(int frames)
    {
        var camera = SceneManager.Find("IslandCamera") ?? throw new InvalidOperationException("the island has no camera");
        foreach (var (x, y) in new[] { (0.5f, 0.28f), (0.5f, 0.72f), (0.25f, 0.5f), (0.75f, 0.5f), (0.3f, 0.35f), (0.7f, 0.65f) })
        {
            var before = camera.Transform.Position;
            var at = new Vector2(Screen.Width * x, Screen.Height * y);
            Host.Runtime.Input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Down, at));
            Frame();
            for (var i = 0; i < frames; i++)
            {
                at += (i / 40 % 2 == 0 ? 1 : -1) * new Vector2(3, 2);
                Host.Runtime.Input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Moved, at));
                Frame();
                if (i == 8 && camera.Transform.Position == before)
                    break;
            }
            Host.Runtime.Input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Up, at));
            Frame();
            if (camera.Transform.Position != before || frames <= 8)
                return true;
        }
        return false;
    }

    /// <summary>Taps the screen's centre, where the far island's camera puts its generator.</summary>
    public void TapGenerator()
    {
        Tap();
        Frame();
    }

    private void TapTitle()
    {
        Tap();
        Wait(IslandShown, "the island");
        Frames(30);
    }

    /// <summary>Closes the panel over the island (the generator's "no energy" one, say) with its Close button, if one is open.</summary>
    public void ClosePanel()
    {
        if (SceneManager.Find("PanelClose") is not { ActiveInHierarchy: true } close || close.Transform is not RectTransform rect)
            return;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        Tap(new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
        Frames(10);
    }

    private void Tap() => Tap(new Vector2(Screen.Width / 2f, Screen.Height / 2f));

    private void Tap(Vector2 at)
    {
        Host.Runtime.Input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Down, at));
        Frame();
        Host.Runtime.Input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Up, at));
    }

    /// <summary>Puts the player on island2 with elements on the open tiles nearest its generator.</summary>
    private void GiveElements()
    {
        using var map = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder.Locate(), "Assets", "Maps", "island2.json")));
        var root = map.RootElement;
        var fogged = root.GetProperty("fogs").EnumerateArray().SelectMany(f => f.GetProperty("tiles").EnumerateArray()).Select(Tile).ToHashSet();
        var generator = root.GetProperty("elements").EnumerateArray().Where(e => e.GetProperty("name").GetString() == "generator").Select(Tile).First();
        var tiles = root.GetProperty("tiles").EnumerateArray().Select(Tile).Where(t => !fogged.Contains(t) && t != generator)
            .OrderBy(t => Math.Abs(t.X - generator.X) + Math.Abs(t.Y - generator.Y)).ThenBy(t => t.Y).ThenBy(t => t.X).Take(Elements).ToList();
        if (tiles.Count < Elements)
            throw new InvalidOperationException($"island2 has only {tiles.Count} open tiles");
        var db = new SQLiteDatabase(Path.Combine(_writable, "island.db"));
        try
        {
            Check(db.Execute("UPDATE player SET island = 'island2' WHERE slot = 1", null) == 1, "the player's island");
            Check(db.Execute("DELETE FROM elements WHERE island = 'island2'", null) >= 0, "the old elements");
            for (var i = 0; i < tiles.Count; i++)
            {
                var kind = i % 2 == 0 ? "flower" : "crystal";
                Check(db.Execute("INSERT INTO elements (island, tile, kind, level) VALUES ('island2', :tile, :kind, :level)",
                    [db.CreateTextParameter(":tile", $"{tiles[i].X},{tiles[i].Y}"), db.CreateTextParameter(":kind", kind), db.CreateInt32Parameter(":level", i / 2 % 5 + 1)]) == 1,
                    "an element");
            }
        }
        finally
        {
            db.Close();
        }
    }

    private static (int X, int Y) Tile(JsonElement t) => (t.GetProperty("x").GetInt32(), t.GetProperty("y").GetInt32());

    private static void Check(bool ok, string what)
    {
        if (!ok)
            throw new InvalidOperationException($"the island's save could not be given {what}");
    }

    private void Wait(Func<bool> condition, string what)
    {
        var deadline = Environment.TickCount64 + 60_000;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException($"{what} did not show within a minute");
            Frame();
            if (!_window)
                Thread.Sleep(1);
        }
    }
}
