/*
 * Checks that maps survive saving and opening, that broken or badly named ones are refused, and
 * that a failed or killed save loses nothing. The tests share the static MapFiles.Folder: the
 * constructor points it at a fresh temporary folder for each test and Dispose puts the earlier
 * value back. Two tests point it elsewhere, at the repository's sample maps and at the folder a
 * child process saves into. Maps are mostly compared through ToJson, so equality covers what a
 * save would write.
 */
using Tolvi.CrashHelper;
using Tolvi.MapEditor;

namespace Tolvi.Tests.MapEditor;

/// <summary>Map files as the editor opens and saves them.</summary>
[Collection(EngineRuntimeCollection.Name)]
public sealed class MapFileTests : IDisposable
{
    /// <summary>
    /// The tile and the fog tile at (3, 2) sit in the last valid cell of a 4 × 3 map. The text
    /// parses with a set that knows "Tree" and also with no set.
    /// </summary>
    private const string Small = """
        { "format": 1, "width": 4, "height": 3,
          "tiles": [ { "x": 0, "y": 0, "code": 10 }, { "x": 3, "y": 2, "code": 57 } ],
          "elements": [ { "name": "Tree", "x": 1, "y": 1 } ],
          "fogs": [ { "id": "fog_1", "tiles": [ { "x": 2, "y": 2 }, { "x": 3, "y": 2 } ] } ] }
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("tolvi-maps-").FullName;
    /// <summary>
    /// May be null; Dispose writes it back unchanged.
    /// </summary>
    private readonly string? _folderBefore = MapFiles.Folder;

    public MapFileTests() => MapFiles.Folder = _folder;

    [Fact]
    public void A_saved_map_reads_back_the_same_and_saving_it_again_changes_nothing()
    {
        var map = MapDocument.Parse(Small, new HashSet<string> { "Tree" });
        MapFiles.Save("island1", map);
        var again = MapFiles.Open("island1");
        Assert.Equal((4, 3), (again.Width, again.Height));
        Assert.Equal(map.Tiles, again.Tiles);
        Assert.Equal(map.Elements, again.Elements);
        Assert.Equal([new Vector2Int(2, 2), new Vector2Int(3, 2)], again.Fogs.Single().Tiles);
        Assert.Equal(map.ToJson(), again.ToJson());
        Assert.Equal(["island1"], MapFiles.List());
        // Exactly one directory entry also shows that a finished save leaves no temporary file
        // beside the map.
        Assert.Equal(["island1.json"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("island1", 0)]
    [InlineData("island2", 4)]
    public void The_sample_maps_open_with_the_editors_elements_in_the_form_the_editor_saves(string name, int fogAreas)
    {
        var content = Path.Combine(TestEnvironment.RepositoryRoot, "content");
        using var names = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "Assets", "DataConfig", "ElementNameMapConfigList.asset")));
        // The element names come from the editor's own configuration, so a sample map that uses a
        // name missing there fails to open.
        var known = names.RootElement.GetProperty("Configs").EnumerateArray().Select(c => c.GetProperty("elementName").GetString()!).ToHashSet();
        MapFiles.Folder = Path.Combine(content, "Assets", "Maps");
        var map = MapFiles.Open(name, known);
        Assert.Equal(fogAreas, map.Fogs.Count);
        Assert.NotEmpty(map.Elements);
        // Compares the raw file text, so a sample edited by hand with other spacing or member
        // order fails even when its content is valid.
        Assert.Equal(map.ToJson(), File.ReadAllText(Path.Combine(MapFiles.Folder, name + ".json")));
    }

    /// <summary>
    /// Coordinates count from 0, so with width 4 the x range is 0 to 3 and x = 4 is refused. The
    /// index in a message is the position in the list: of two tiles at (1, 0) it is the second,
    /// tiles[1], that gets the blame.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": 1, \"width\": 4", "not valid JSON")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{ \"format\": 2, \"width\": 4, \"height\": 3 }", "format 2")]
    [InlineData("{ \"format\": 1, \"width\": 52, \"height\": 3 }", "size 52 × 3")]
    [InlineData("{ \"format\": 1, \"width\": 4, \"height\": 3, \"tiles\": [ { \"x\": 4, \"y\": 0, \"code\": 1 } ] }", "tiles[0]: (4, 0) lies outside the map of 4 × 3")]
    [InlineData("{ \"format\": 1, \"width\": 4, \"height\": 3, \"tiles\": [ { \"x\": 1, \"y\": 0, \"code\": 1 }, { \"x\": 1, \"y\": 0, \"code\": 2 } ] }", "tiles[1]: a second tile at (1, 0)")]
    [InlineData("{ \"format\": 1, \"width\": 4, \"height\": 3, \"tiles\": [ { \"x\": 1, \"y\": 0, \"code\": 1.5 } ] }", "'code' must be a whole number")]
    [InlineData("{ \"format\": 1, \"width\": 4, \"height\": 3, \"elements\": [ { \"name\": \"Dragon\", \"x\": 1, \"y\": 0 } ] }", "elements[0]: unknown element 'Dragon'")]
    [InlineData("{ \"format\": 1, \"width\": 4, \"height\": 3, \"elements\": { } }", "elements is not a list")]
    [InlineData("{ \"format\": 1, \"width\": 4, \"height\": 3, \"fogs\": [ { \"id\": \"a\", \"tiles\": [ { \"x\": 0, \"y\": -1 } ] } ] }", "fogs[0].tiles[0]: (0, -1) lies outside")]
    public void A_broken_map_opens_with_a_message_that_says_what_is_wrong_and_the_file_stays(string text, string message)
    {
        var path = Path.Combine(_folder, "broken.json");
        File.WriteAllText(path, text);
        var error = Assert.Throws<MapFormatException>(() => MapFiles.Open("broken", new HashSet<string> { "Tree" }));
        Assert.StartsWith("map 'broken': ", error.Message);
        Assert.Contains(message, error.Message);
        // A map that cannot be opened must keep its text, so that its owner can still repair it.
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("maps/island")]
    [InlineData("island.json")]
    [InlineData("")]
    [InlineData("..")]
    public void Only_plain_names_reach_a_file_and_only_inside_the_maps_folder(string name)
    {
        Assert.Throws<MapFormatException>(() => MapFiles.Open(name));
        // Small is valid without a name set, so the exception comes from the map name and not from
        // the parse.
        Assert.Throws<MapFormatException>(() => MapFiles.Save(name, MapDocument.Parse(Small)));
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }

    [Fact]
    public void A_save_that_cannot_write_raises_and_leaves_the_old_map()
    {
        // Windows has no Unix file modes and root ignores them, so the save would succeed there;
        // the test then passes without checking anything.
        if (OperatingSystem.IsWindows() || Environment.UserName == "root")
            return;
        MapFiles.Save("island1", MapDocument.Parse(Small));
        var before = File.ReadAllText(Path.Combine(_folder, "island1.json"));
        // Without the write bit no entry can be created, renamed or removed in the folder, while
        // its files stay readable for the comparison at the end.
        File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // Assert.Throws wants exactly IOException. .NET reports a denied path as
            // UnauthorizedAccessException, which does not derive from it, so Save has to raise the
            // expected type itself.
            Assert.Throws<IOException>(() => MapFiles.Save("island1", new MapDocument { Width = 1, Height = 1 }));
        }
        finally
        {
            // Runs even when the assertion fails, because Dispose cannot delete the map from a
            // folder without write permission.
            File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Assert.Equal(before, File.ReadAllText(Path.Combine(_folder, "island1.json")));
    }

    [Fact]
    public void A_kill_while_saving_over_a_map_leaves_the_old_or_the_new_map()
    {
        var folder = Program.MapFolder(TestEnvironment.WritableDirectory);
        var name = TestEnvironment.UniqueName("crash-map");
        MapFiles.Folder = folder;
        // The fixed seed repeats the same delays in each run, though scheduling still shifts the
        // moment of the kill.
        var random = new Random(11);
        for (var round = 0; round < 8; round++)
        {
            using (var child = ChildProcess.StartReady("map", name))
            {
                Thread.Sleep(random.Next(1, 60));
                child.Kill();
            }
            // A half-written file would already fail here with a MapFormatException.
            var map = MapFiles.Open(name);
            // The first tile's code tells which generation was saved. The whole map is rebuilt
            // from that number, so a mix of two generations would not match.
            var generation = map.Tiles[0].Code;
            Assert.Equal(Program.MapGeneration(generation).ToJson(), map.ToJson());
        }
    }


    public void Dispose()
    {
        MapFiles.Folder = _folderBefore;
        Directory.Delete(_folder, recursive: true);
    }
}
