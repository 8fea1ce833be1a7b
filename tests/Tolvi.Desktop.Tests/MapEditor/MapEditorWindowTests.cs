using System.Numerics;
using Tolvi.Desktop.Backends;
using Tolvi.Desktop.Content;
using Tolvi.Desktop.Options;
using Tolvi.Desktop.Startup;
using Tolvi.Desktop.Tests.Windowing;
using Tolvi.Engine.Async;
using Tolvi.Engine.Input;
using Tolvi.Engine.Raylib.Windowing;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Settings;
using Tolvi.MapEditor;
using Tolvi.ScriptHost;
using Tolvi.Tests.Shared;

namespace Tolvi.Desktop.Tests.MapEditor;

/// <summary>
/// The map editor opened with --map-editor in a real window over a copy of the content source, used
/// as a designer would: palette buttons and the world view are clicked and dragged at screen points
/// (y-up pixels of the 540×960 window, whose canvas matches it one to one). Its screenshots are next
/// to the test binaries under "screenshots".
/// </summary>
[Collection(InProcessRunCollection.Name)]
public sealed class MapEditorWindowTests : IDisposable
{
    private const string TestMap = """
        { "format": 1, "width": 6, "height": 6,
          "tiles": [ TILES ],
          "elements": [ { "name": "Star", "x": 1, "y": 1 }, { "name": "Coin", "x": 3, "y": 3 } ] }
        """;

    private readonly string _directory = Directory.CreateTempSubdirectory("tolvi-mapeditor-").FullName;
    private readonly DrawList _list = new();
    private GameHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [WindowFact]
    public void A_designer_places_a_tile_and_an_element_drags_an_element_and_saves_the_map()
    {
        var content = CopyContent();
        var tiles = string.Join(", ", from y in Enumerable.Range(0, 6) from x in Enumerable.Range(0, 6) where (x, y) != (4, 1) select $$"""{ "x": {{x}}, "y": {{y}}, "code": 10 }""");
        var mapFile = Path.Combine(content, "Assets", "Maps", "workbench.json");
        File.WriteAllText(mapFile, TestMap.Replace("TILES", tiles));
        Open(content, "workbench");
        Assert.Equal(35, Tiles().Count);

        // Level 3 from the palette, then a click on the one free cell.
        Click(Palette(-99, -372));
        Click(Cell(4, 1));
        WaitFor(() => Tiles().Any(t => t.TilePos == new Vector2Int(4, 1)), "the placed tile");
        Assert.Equal(30, SceneManager.FindObjectsOfType<METile>().Single(t => t.m_meObjectComponent!.TilePos == new Vector2Int(4, 1)).TileCode);

        // The first element of the palette (Coin) onto a tile.
        Click(Palette(-225, -437));
        Click(Cell(2, 4));
        WaitFor(() => Element("Coin", 2, 4) is not null, "the placed element");

        // The star dragged onto the coin goes back; dragged onto a free tile it snaps to it.
        var star = Element("Star", 1, 1)!;
        Drag(Cell(1, 1), Cell(3, 3) + new Vector2(6, -4));
        Assert.Equal(new Vector2Int(1, 1), star.TilePos);
        Assert.Equal(MEUtil.Tile2OrdinaryPos(new Vector2Int(1, 1)), star.Transform.LocalPosition);
        Drag(Cell(1, 1), Cell(4, 4) + new Vector2(-7, 5));
        Assert.Equal(new Vector2Int(4, 4), star.TilePos);
        Assert.Equal(MEUtil.Tile2OrdinaryPos(new Vector2Int(4, 4)), star.Transform.LocalPosition);
        Screenshot("map-editor-edited.png");

        Click(Palette(165, 452));
        Frames(3);
        var saved = MapDocument.Parse(File.ReadAllText(mapFile), new HashSet<string> { "Coin", "Star" });
        Assert.Equal(36, saved.Tiles.Count);
        Assert.Contains(new MapTile(4, 1, 30), saved.Tiles);
        Assert.Equal([new MapElement("Coin", 3, 3), new MapElement("Coin", 2, 4), new MapElement("Star", 4, 4)], saved.Elements);

        // Keys: z undoes the move, y redoes it, - zooms out.
        var size = Camera.Main!.OrthographicSize;
        Type("z");
        Assert.Equal(new Vector2Int(1, 1), star.TilePos);
        Type("y");
        Assert.Equal(new Vector2Int(4, 4), star.TilePos);
        Type("-");
        Assert.True(Camera.Main.OrthographicSize > size);
    }

    [WindowFact]
    public void The_editor_shows_the_larger_sample_map_with_its_fog_areas()
    {
        var content = CopyContent();
        Open(content, "island2");
        var map = MapFiles.Open("island2");
        WaitFor(() => SceneManager.FindObjectsOfType<MEFog>().Count == map.Fogs.Sum(f => f.Tiles.Count), "the fog areas");
        Assert.Equal(map.Tiles.Count, Tiles().Count);
        Assert.Equal(map.Elements.Count, SceneManager.FindObjectsOfType<MEElement>().Count(e => e.SceneObject.Name != "ElementCatalog"));
        Frames(5);
        var shot = Screenshot("map-editor-island2.png");
        Assert.Equal((540, 960), (shot.Width, shot.Height));
    }

    private string CopyContent()
    {
        var source = ContentFolder.Locate();
        var copy = Path.Combine(_directory, "content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    private void Open(string content, string map)
    {
        Display.Require();
        var settings = BuildSettings.Current;
        _host = GameHost.Start(new DesktopOptions { MapEditor = true, MapName = map, WritableDirectory = Path.Combine(_directory, "w") },
            settings, new WindowBackend(WindowSettings.FromBuildSettings(settings)), content);
        for (var i = 0; i < 600 && !_host.FirstScene.IsDone; i++)
            Frame();
        Assert.True(_host.FirstScene.Status == AsyncStatus.Succeeded, $"the editor did not open: {_host.FirstScene.OperationException}");
        Assert.Equal(LuaManager.MapEditorSceneName, SceneManager.ActiveSceneName);
        WaitFor(() => LuaManager.Instance is { Initialized: true } && Tiles().Count > 0, "the editor's scripts and the map");
        Frames(3);
    }

    private static List<MEObject> Tiles() =>
        [.. SceneManager.FindObjectsOfType<METile>().Select(t => t.m_meObjectComponent!)];

    private static MEObject? Element(string name, int x, int y) =>
        SceneManager.FindObjectsOfType<MEElement>().Where(e => e.ElementName == name).Select(e => e.GetComponent<MEObject>()!)
            .FirstOrDefault(o => o.TilePos == new Vector2Int(x, y));

    private static Vector2 Palette(float x, float y) => new(270 + x, 480 + y);

    private static Vector2 Cell(int x, int y) => Camera.Main!.WorldToScreenPoint(MEUtil.Tile2OrdinaryPos(new Vector2Int(x, y)));

    private void WaitFor(Func<bool> condition, string what)
    {
        for (var i = 0; i < 300 && !condition(); i++)
            Frame();
        Assert.True(condition(), what + " did not show");
    }

    private void Frame() => HostFrames.Step(_host!, _list);

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Frame();
    }

    private Texture2D Screenshot(string name) => HostFrames.Screenshot(_host!, _list, name);

    private void Push(PointerPhase phase, Vector2 at)
    {
        _host!.Runtime.Input.Push(new PointerSample(PointerSample.MouseLeft, phase, at));
        Frame();
    }

    private void Type(string text)
    {
        _host!.Runtime.Input.PushText(text);
        Frames(2);
    }

    private void Click(Vector2 at)
    {
        Push(PointerPhase.Down, at);
        Push(PointerPhase.Up, at);
        Frames(2);
    }

    private void Drag(Vector2 from, Vector2 to)
    {
        Push(PointerPhase.Down, from);
        for (var step = 1; step <= 8; step++)
            Push(PointerPhase.Moved, Vector2.Lerp(from, to, step / 8f));
        Push(PointerPhase.Up, to);
        Frames(2);
    }
}
