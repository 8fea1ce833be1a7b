/*
 * Rebuilds the sample maps by operating the editor and compares the saved text with the files in
 * the content source. Each test passes a Plan to Make, which creates an empty map, places tiles,
 * then fog, then elements, and saves. CellsOf turns the character grids into the cells to click.
 * The editor saves into the session's copy of the content; the source is written only when the
 * environment variable asks for it.
 */
using Tolvi.Desktop.Content;
using Tolvi.Engine.Text;
using Tolvi.MapEditor;
using Tolvi.Tests.Shared;
using static Tolvi.Desktop.Tests.MapEditor.EditorSession;

namespace Tolvi.Desktop.Tests.MapEditor;

/// <summary>
/// The sample maps content/Assets/Maps/island1.json and island2.json are made here, in the editor's
/// window, from the plans below: a new map of the plan's size, then palette clicks and clicks on the
/// view's cells (tiles level by level, each fog area after a press of the fog tool, each element),
/// then Save. The saved file must equal the one in the content source; with
/// TOLVI_WRITE_SAMPLE_MAPS=1 the run writes it there instead (docs/map-format.md).
/// </summary>
[Collection(InProcessRunCollection.Name)]
public sealed class SampleMapsWindowTests : IDisposable
{
    // Rows are y = 0, 1, …; a row's characters are x = 0, 1, …. Tiles: "." none, "1"–"5" the level.
    // Fogs: "." none, a letter per fog area (a = fog_1, b = fog_2, …).
    private static readonly Plan Island1 = new("island1",
        [
            "...1111...",
            "..111111..",
            ".11111111.",
            "1111221111",
            "1112222111",
            "1112222111",
            "111122111.",
            ".1111111..",
            "..11111...",
            "...111....",
        ],
        [],
        [
            ("generator", 4, 4), ("flower_1", 2, 3), ("flower_1", 3, 3), ("flower_1", 6, 5), ("flower_2", 5, 6),
            ("crystal_1", 7, 3), ("crystal_1", 6, 2), ("crystal_2", 3, 6),
        ]);

    /// <summary>
    /// A 20 × 20 map whose two grids share coordinates: character 9 of row 9 is "5", so cell (9, 9)
    /// gets level 5. Each fog letter and each element has to lie over a tile, which Make checks in
    /// the saved map.
    /// </summary>
    private static readonly Plan Island2 = new("island2",
        [
            "......111..111......",
            "....111111111111....",
            "...11111111111111...",
            "..1111121222211111..",
            ".111112222222211111.",
            ".111112222222221111.",
            "11112223333232221111",
            "11122233333333222111",
            "11112233344332222111",
            ".112223345443322211.",
            ".112223344543322211.",
            "11122223344333221111",
            "11122233333333222111",
            "11112223233332221111",
            ".111122222222211111.",
            ".111112222222211111.",
            "..1111122221211111..",
            "...11111111111111...",
            "....111111111111....",
            "......111..111......",
        ],
        [
            "....................",
            "....aa........bb....",
            "...aaa........bbb...",
            "..aaaa........bbbb..",
            ".aaaaa........bbbbb.",
            ".aaaaa........bbbbb.",
            "aaaaaa........bbbbbb",
            "aaaaaa........bbbbbb",
            "..............bbbbbb",
            "....................",
            "....................",
            "....................",
            "....................",
            "ddddd...............",
            ".dddd...............",
            ".dddd.ccccccccccccc.",
            "..ddd.cccccccccccc..",
            "...dd.ccccccccccc...",
            "....d.cccccccccc....",
            "......ccc..ccc......",
        ],
        [
            ("generator", 9, 10),
            ("flower_1", 6, 6), ("flower_1", 7, 7), ("flower_1", 8, 12), ("flower_1", 12, 7), ("flower_1", 13, 12), ("flower_1", 7, 13),
            ("flower_2", 11, 12), ("flower_2", 12, 11), ("flower_2", 6, 9), ("flower_2", 1, 14),
            ("flower_3", 8, 8), ("flower_3", 15, 4), ("flower_4", 3, 5), ("flower_5", 10, 17),
            ("crystal_1", 11, 6), ("crystal_1", 12, 13), ("crystal_1", 7, 11), ("crystal_1", 13, 9),
            ("crystal_2", 6, 11), ("crystal_2", 11, 8), ("crystal_2", 2, 6),
            ("crystal_3", 9, 7), ("crystal_3", 8, 16), ("crystal_4", 16, 6), ("crystal_5", 14, 16),
        ]);

    // The palette's order: the content's element name list.
    private static readonly string[] PaletteElements =
        ["flower_1", "flower_2", "flower_3", "flower_4", "flower_5", "crystal_1", "crystal_2", "crystal_3", "crystal_4", "crystal_5", "generator"];

    /// <summary>
    /// xUnit creates the class anew for each test, so each island is made in its own copy of the
    /// content.
    /// </summary>
    private readonly EditorSession _editor = new();

    public void Dispose() => _editor.Dispose();

    [WindowFact]
    public void The_first_island_is_made_in_the_editor() => Make(Island1, fogAreas: 0);

    /// <summary>
    /// The count has to match the letters in the plan: 4 covers a to d, and cells with a later
    /// letter would not be clicked.
    /// </summary>
    [WindowFact]
    public void The_second_island_with_its_fog_areas_is_made_in_the_editor() => Make(Island2, fogAreas: 4);

    /// <summary>
    /// Makes the plan's map by hand, checks the saved result against the plan and then against the
    /// file in the content source.
    /// </summary>
    private void Make(Plan plan, int fogAreas)
    {
        // The width is taken from the first row, so the rows of a plan need equal lengths.
        var (width, height) = (plan.Tiles[0].Length, plan.Tiles.Length);
        _editor.Open(null);
        // Name and size are typed before New is pressed, because the new map takes both from these
        // fields; the status line confirms it.
        _editor.TypeInto("MapName", plan.Name);
        _editor.TypeInto("MapSize", $"{width}x{height}");
        _editor.Click(Button("New"));
        Assert.StartsWith($"new map {plan.Name} ({width} × {height})", Status());

        // One palette click selects a level for all its cells. For level 5, CellsOf looks for '5'
        // and finds (9, 9) and (10, 10) on the second island; the first has no level above 2, so
        // levels 3 to 5 click no cell there. The cell clicks ask for no settling frames, which
        // keeps the many clicks short.
        for (var level = 1; level <= 5; level++)
        {
            _editor.Click(Button("Tile" + level));
            foreach (var (x, y) in CellsOf(plan.Tiles, (char)('0' + level)))
                _editor.Click(Cell(x, y), settleFrames: 0);
        }
        for (var area = 0; area < fogAreas; area++)
        {
            // Each press starts the next area, numbered from 1, so the tool is pressed exactly
            // once per letter and in letter order. Pressing it again within an area would split
            // that area in two.
            _editor.Click(Button("Fog"));
            Assert.Equal("tool: fog fog_" + (area + 1), Status());
            foreach (var (x, y) in CellsOf(plan.Fogs, (char)('a' + area)))
                _editor.Click(Cell(x, y), settleFrames: 0);
        }
        // GroupBy keeps the order in which names first appear and the order within a name, so the
        // clicks come in the same sequence on every run.
        foreach (var group in plan.Elements.GroupBy(e => e.Name))
        {
            // The button number is the name's place in the palette: "generator" is at index 10, so
            // "Element10". A name missing from the list gives "Element-1", for which Widget
            // throws.
            _editor.Click(Button("Element" + Array.IndexOf(PaletteElements, group.Key)));
            foreach (var (_, x, y) in group)
                _editor.Click(Cell(x, y), settleFrames: 0);
        }
        // Makes up for the clicks without settling frames: the scene must hold all planned tiles
        // before the screenshot and Save.
        _editor.WaitFor(() => Tiles().Count == CellsOf(plan.Tiles, null).Count(), "every tile");
        _editor.Frames(3);
        _editor.Screenshot($"map-editor-made-{plan.Name}.png");
        _editor.Click(Button("Save"));
        Assert.Equal("saved " + plan.Name, Status());

        var saved = File.ReadAllText(Path.Combine(_editor.MapsFolder, plan.Name + ".json"));
        // Parsing the saved text checks it independently of the scene; the counts below reveal a
        // click that placed nothing.
        var map = MapDocument.Parse(saved, PaletteElements.ToHashSet());
        Assert.Equal(CellsOf(plan.Tiles, null).Count(), map.Tiles.Count);
        Assert.Equal(plan.Elements.Length, map.Elements.Count);
        Assert.Equal(fogAreas, map.Fogs.Count);
        // Elements, and below them fog cells, must stand on a tile. A slip in a plan's coordinates
        // therefore fails here, before anything can be written to the content source.
        Assert.All(map.Elements, e => Assert.Contains(map.Tiles, t => (t.X, t.Y) == (e.X, e.Y)));
        Assert.All(map.Fogs.SelectMany(f => f.Tiles), f => Assert.Contains(map.Tiles, t => (t.X, t.Y) == (f.X, f.Y)));

        // Locate gives the content source itself, not the session's copy that the editor saved
        // into.
        var committed = Path.Combine(ContentFolder.Locate(), "Assets", "Maps", plan.Name + ".json");
        if (Environment.GetEnvironmentVariable("TOLVI_WRITE_SAMPLE_MAPS") == "1")
            File.WriteAllText(committed, saved);
        // Compares the whole text, so a change in the saved format or order fails as well as a
        // change in the map. After a write the two are equal by construction.
        Assert.Equal(File.ReadAllText(committed), saved);
    }

    private static string Status() => Widget("Status").GetComponent<UIText>()!.Text;

    // The cells holding mark (any mark but "." when null), by rows then columns.
    private static IEnumerable<(int X, int Y)> CellsOf(string[] rows, char? mark) =>
        from y in Enumerable.Range(0, rows.Length)
        from x in Enumerable.Range(0, rows[y].Length)
        where mark is { } m ? rows[y][x] == m : rows[y][x] != '.'
        select (x, y);

    /// <summary>
    /// Tiles and Fogs are indexed by row y, then character x. Fogs may be empty if the plan is made
    /// with no fog areas, as Make then never reads it.
    /// </summary>
    private sealed record Plan(string Name, string[] Tiles, string[] Fogs, (string Name, int X, int Y)[] Elements);
}
