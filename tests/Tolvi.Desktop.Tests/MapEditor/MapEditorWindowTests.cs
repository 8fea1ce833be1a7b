/*
 * Drives the map editor through a real window and checks both the live scene and the saved JSON.
 * Each test opens a map through its own EditorSession, turns cells and palette names into screen
 * points, clicks or drags there, and then reads the scene objects. Scene lookups and widgets are
 * reached through static members, so they work only after Open has started the editor. Placements
 * are waited for, since a click may take some frames to show in the scene.
 */
using System.Numerics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.MapEditor;
using Tolvi.Tests.Shared;
using Tolvi.UI;
using static Tolvi.Desktop.Tests.MapEditor.EditorSession;

namespace Tolvi.Desktop.Tests.MapEditor;

/// <summary>The map editor used as a designer would (see <see cref="EditorSession"/>); its screenshots are next to the test binaries under "screenshots".</summary>
[Collection(InProcessRunCollection.Name)]
public sealed class MapEditorWindowTests : IDisposable
{
    /// <summary>
    /// Not valid JSON until TILES is replaced by the generated tile list.
    /// </summary>
    private const string TestMap = """
        { "format": 1, "width": 6, "height": 6,
          "tiles": [ TILES ],
          "elements": [ { "name": "crystal_2", "x": 1, "y": 1 }, { "name": "flower_1", "x": 3, "y": 3 } ] }
        """;

    /// <summary>
    /// The order matters: the palette test compares entry i with slot "Element" + i. The save check
    /// uses the same names as the set MapDocument.Parse accepts.
    /// </summary>
    private static readonly string[] GameElements =
        ["flower_1", "flower_2", "flower_3", "flower_4", "flower_5", "crystal_1", "crystal_2", "crystal_3", "crystal_4", "crystal_5", "generator"];

    private readonly EditorSession _editor = new();

    public void Dispose() => _editor.Dispose();

    [WindowFact]
    public void A_designer_places_a_tile_and_an_element_drags_an_element_and_saves_the_map()
    {
        // All cells of the 6 × 6 map but (4, 1), which gives 36 - 1 = 35 tiles of code 10 and one
        // free cell to click.
        var tiles = string.Join(", ", from y in Enumerable.Range(0, 6) from x in Enumerable.Range(0, 6) where (x, y) != (4, 1) select $$"""{ "x": {{x}}, "y": {{y}}, "code": 10 }""");
        var mapFile = Path.Combine(_editor.MapsFolder, "workbench.json");
        // Written into the session's copy of the content before Open, which loads the map by this
        // name.
        File.WriteAllText(mapFile, TestMap.Replace("TILES", tiles));
        _editor.Open("workbench");
        _editor.WaitFor(() => Tiles().Count == 35, "the map's tiles");

        // Level 3 from the palette, then a click on the one free cell.
        _editor.Click(Button("Tile3"));
        _editor.Click(Cell(4, 1));
        _editor.WaitFor(() => Tiles().Any(t => t.TilePos == new Vector2Int(4, 1)), "the placed tile");
        // The level 3 button gives code 30, which sets the new tile apart from the 10 of the
        // others.
        Assert.Equal(30, SceneManager.FindObjectsOfType<METile>().Single(t => t.m_meObjectComponent!.TilePos == new Vector2Int(4, 1)).TileCode);

        // The first element of the palette (flower_1) onto a tile.
        _editor.Click(Button("Element0"));
        _editor.Click(Cell(2, 4));
        _editor.WaitFor(() => Element("flower_1", 2, 4) is not null, "the placed element");

        // The crystal dragged onto the flower goes back; dragged onto a free tile it snaps to it. The
        // tile tool stays selected: the click that ends a drag changes no tile.
        _editor.Click(Button("Tile3"));
        // The same object is held to the end of the test, so the later checks also show that
        // drags, undo and redo move this element and do not replace it.
        var crystal = Element("crystal_2", 1, 1)!;
        // The release point is a few pixels off the cell's centre, so an exact position afterwards
        // can only come from snapping.
        _editor.Drag(Cell(1, 1), Cell(3, 3) + new Vector2(6, -4));
        Assert.Equal(new Vector2Int(1, 1), crystal.TilePos);
        // The cell and the drawn position are checked separately, as a refused drag has to restore
        // both.
        Assert.Equal(MEUtil.Tile2OrdinaryPos(new Vector2Int(1, 1)), crystal.Transform.LocalPosition);
        _editor.Drag(Cell(1, 1), Cell(4, 4) + new Vector2(-7, 5));
        Assert.Equal(new Vector2Int(4, 4), crystal.TilePos);
        Assert.Equal(MEUtil.Tile2OrdinaryPos(new Vector2Int(4, 4)), crystal.Transform.LocalPosition);
        _editor.Screenshot("map-editor-edited.png");

        _editor.Click(Button("Save"));
        _editor.Frames(3);
        var saved = MapDocument.Parse(File.ReadAllText(mapFile), GameElements.ToHashSet());
        Assert.Equal(36, saved.Tiles.Count);
        // The placed tile has code 30, while the cells where the drag began and ended still have
        // 10; a stray click of the selected level 3 tool would have made one of them 30.
        Assert.Contains(new MapTile(4, 1, 30), saved.Tiles);
        Assert.Contains(new MapTile(4, 4, 10), saved.Tiles);
        Assert.Contains(new MapTile(1, 1, 10), saved.Tiles);
        // The comparison is ordered: the crystal comes first in the source file but last here, at
        // its new cell.
        Assert.Equal([new MapElement("flower_1", 3, 3), new MapElement("flower_1", 2, 4), new MapElement("crystal_2", 4, 4)], saved.Elements);

        // Keys: z undoes the move, y redoes it, - zooms out.
        var size = Camera.Main!.OrthographicSize;
        // One undo takes back the accepted drag to (4, 4). It comes after Save, so saving must
        // keep the undo history.
        _editor.Type("z");
        Assert.Equal(new Vector2Int(1, 1), crystal.TilePos);
        _editor.Type("y");
        Assert.Equal(new Vector2Int(4, 4), crystal.TilePos);
        _editor.Type("-");
        // A larger orthographic size fits more of the world into the window, which is zooming out.
        Assert.True(Camera.Main.OrthographicSize > size);
    }

    [WindowFact]
    public void The_palette_shows_the_games_elements_with_their_pictures_and_a_drag_on_the_view_pans_the_camera()
    {
        _editor.Open("island1");
        // Twelve slots for eleven elements: the last has nothing to show and must be inactive.
        // Widget finds inactive objects too.
        var slots = Enumerable.Range(0, 12).Select(i => Widget("Element" + i)).ToList();
        _editor.WaitFor(() => slots.Take(GameElements.Length).All(s => s.GetComponent<ElementInUI>()!.m_config is not null), "the palette's pictures");
        for (var i = 0; i < GameElements.Length; i++)
        {
            var slot = slots[i].GetComponent<ElementInUI>()!;
            Assert.Equal(GameElements[i], slot.m_config!.name);
            Assert.Equal(96, slot.content!.Sprite!.Texture.Width);
            // Sized as the game's slots size it: 96 px × scale 0.7 × (68 / 100).
            Assert.Equal(96 * 0.7f * 0.68f, slot.content.RectTransform!.SizeDelta.X, 0.01f);
        }
        Assert.False(slots[11].ActiveSelf);

        // 100 px to the right on the empty view moves the camera 100 / (960 / 2 / size) units to the left.
        var camera = Camera.Main!;
        var before = camera.Transform.Position;
        var tiles = Tiles().Count;
        var from = Ui(-200, 200);
        _editor.Drag(from, from + new Vector2(100, 0));
        // Half the window's height, 480 px, covers OrthographicSize world units. At a size of 4.8
        // that is 100 px per unit, so a drag of 100 px would move the camera by 1 unit. The view
        // follows the pointer, hence the minus sign.
        Assert.Equal(before.X - 100 / (960 * 0.5f / camera.OrthographicSize), camera.Transform.Position.X, 0.001f);
        Assert.Equal(before.Y, camera.Transform.Position.Y, 0.001f);
        _editor.Frames(2);
        // Panning must not place or remove a tile.
        Assert.Equal(tiles, Tiles().Count);
        Assert.StartsWith("opened island1", Widget("Status").GetComponent<Tolvi.Engine.Text.UIText>()!.Text);
        _editor.Frames(2);
        _editor.Screenshot("map-editor-island1.png");
    }

    [WindowFact]
    public void The_editor_shows_the_larger_sample_map_with_its_fog_areas()
    {
        _editor.Open("island2");
        var map = MapFiles.Open("island2");
        // The scene has one MEFog for each fog tile, not for each area, so the tiles of all areas
        // are summed.
        _editor.WaitFor(() => SceneManager.FindObjectsOfType<MEFog>().Count == map.Fogs.Sum(f => f.Tiles.Count), "the fog areas");
        Assert.Equal(map.Tiles.Count, Tiles().Count);
        // The object named ElementCatalog carries an MEElement as well but is no element of the
        // map, so it is left out of the count.
        Assert.Equal(map.Elements.Count, SceneManager.FindObjectsOfType<MEElement>().Count(e => e.SceneObject.Name != "ElementCatalog"));
        _editor.Frames(5);
        var shot = _editor.Screenshot("map-editor-island2.png");
        Assert.Equal((540, 960), (shot.Width, shot.Height));
    }
}
