/*
 * Checks GameCatalogue.Load against the shipped content and against small documents written to a
 * temporary folder. The private Load writes the catalogue text beside those documents and reads it
 * back, so the products and map files must be in place before it is called. Bad input must raise
 * InvalidDataException with a message that points to the faulty part.
 */
namespace Tolvi.GameServer.Tests;

/// <summary>The server's pay-out table, read from the game's own products list and islands document.</summary>
public sealed class GameCatalogueTests : IDisposable
{
    /// <summary>
    /// The properties title here and type in Map are ones the loader has to pass over.
    /// </summary>
    private const string Products = """[{"id": "coins_100", "title": "100", "coins": 100}, {"id": "coins_550", "coins": 550}]""";
    private const string Map = """{"startCoins": 40, "quests": [{"id": "flower3", "reward": 20}, {"id": "harbour", "type": "fog", "reward": 30}]}""";

    private readonly string _folder = Directory.CreateTempSubdirectory("tolvi-catalogue-").FullName;

    /// <summary>
    /// xUnit calls this after each test, so the folder goes even when a test fails.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_shipped_catalogue_pays_the_shops_products_and_the_games_quests()
    {
        var folder = AppContext.BaseDirectory;
        // Climbs from the test binaries until a parent holds the content folder. GetDirectoryName
        // gives null at the root, which ends the search with an exception.
        while (!File.Exists(Path.Combine(folder, "content", "game-server.json")))
            folder = Path.GetDirectoryName(folder) ?? throw new InvalidOperationException("no content folder above the test binaries");
        var catalogue = GameCatalogue.Load(Path.Combine(folder, "content", "game-server.json"));
        // Whole tables are compared, so adding, removing or repricing a shipped product or quest
        // has to be followed here.
        Assert.Equal(new Dictionary<string, long> { ["coins_100"] = 100, ["coins_550"] = 550, ["coins_1200"] = 1200 }, catalogue.CoinPacks);
        Assert.Equal(new Dictionary<string, long>
        {
            ["flower3"] = 20, ["harbour"] = 30, ["crystal4"] = 50, ["dunes"] = 40,
            ["flower5"] = 80, ["forest"] = 60, ["cove"] = 60, ["crystal5"] = 120,
        }, catalogue.Quests);
        Assert.Equal((25L, 40L, 10_000L), (catalogue.DailyReward, catalogue.StartCoins, catalogue.QuestPaceMs));
    }

    [Fact]
    public void Paths_are_taken_from_the_catalogues_folder_and_a_broken_document_names_itself()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "data"));
        File.WriteAllText(Path.Combine(_folder, "data", "p.json"), Products);
        File.WriteAllText(Path.Combine(_folder, "m.json"), Map);
        // The pace is left out, which is allowed, and both paths resolve against the folder of
        // game-server.json.
        var loaded = Load("""{"products": "data/p.json", "game": "m.json", "dailyReward": 5}""");
        Assert.Equal((100L, 30L, 5L, 40L), (loaded.CoinPacks["coins_100"], loaded.Quests["harbour"], loaded.DailyReward, loaded.StartCoins));

        // Each case has one faulty document and the words its message must contain.
        foreach (var (products, map, what) in new[]
        {
            ("""[{"id": "coins_100", "coins": 0}]""", Map, "coins_100"),
            ("""[{"id": "coins_100"}]""", Map, "coins"),
            ("""{"coins_100": 100}""", Map, "not a list"),
            (Products, """{"quests": []}""", "startCoins"),
            (Products, """{"startCoins": 1, "quests": [{"id": "q", "reward": -3}]}""", "reward"),
            (Products, "{", "not valid JSON"),
        })
        {
            // Both files are rewritten each round, so a fault from the round before cannot linger.
            File.WriteAllText(Path.Combine(_folder, "data", "p.json"), products);
            File.WriteAllText(Path.Combine(_folder, "m.json"), map);
            var e = Assert.Throws<InvalidDataException>(() => Load("""{"products": "data/p.json", "game": "m.json", "dailyReward": 5}"""));
            Assert.Contains(what, e.Message);
        }
        // Good documents go back first, so that only the pace can fail: below zero, one second
        // over a day, or a string instead of a number.
        File.WriteAllText(Path.Combine(_folder, "data", "p.json"), Products);
        File.WriteAllText(Path.Combine(_folder, "m.json"), Map);
        foreach (var pace in new[] { "-1", "86401", "\"10\"" })
            Assert.Contains("questSeconds", Assert.Throws<InvalidDataException>(() => Load($$"""{"products": "data/p.json", "game": "m.json", "dailyReward": 5, "questSeconds": {{pace}}}""")).Message);
    }

    private GameCatalogue Load(string catalogue)
    {
        var path = Path.Combine(_folder, "game-server.json");
        File.WriteAllText(path, catalogue);
        return GameCatalogue.Load(path);
    }
}
