using System.Text.Json;

namespace Tolvi.GameServer;

/// <summary>
/// What the server pays out, decided by the server alone: coins per coin-pack product, per finished
/// quest, the daily reward and a new player's coins, and how soon after joining a player can have
/// finished each further quest. The file names the game's own documents, so that product ids, quest
/// rewards and start coins are written once for the game and the server:
/// {"products": "Assets/Data/products.json", "game": "Assets/Data/Game/islands.json", "dailyReward": 25, "questSeconds": 10},
/// paths relative to the file ("questSeconds" may be left out: no pace). The products list is [{"id", "coins", …}]; the game's document has
/// "startCoins" and "quests": [{"id", "reward", …}].
/// </summary>
public sealed record GameCatalogue(IReadOnlyDictionary<string, long> CoinPacks, IReadOnlyDictionary<string, long> Quests, long DailyReward, long StartCoins = 0, long QuestPaceMs = 0)
{
    public static GameCatalogue Load(string path)
    {
        using var root = Parse(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        using var products = Parse(Path.Combine(folder, Text(root.RootElement, "products", path)));
        using var game = Parse(Path.Combine(folder, Text(root.RootElement, "game", path)));
        return new GameCatalogue(
            Amounts(products.RootElement, "coins", $"{path}'s products"),
            Amounts(Property(game.RootElement, "quests", $"{path}'s game"), "reward", $"{path}'s game quests"),
            Whole(root.RootElement, "dailyReward", path),
            Whole(game.RootElement, "startCoins", $"{path}'s game"),
            root.RootElement.TryGetProperty("questSeconds", out _) ? QuestPace(root.RootElement, path) : 0);
    }

    private static JsonDocument Parse(string path)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not valid JSON: {e.Message}");
        }
    }

    private static JsonElement Property(JsonElement element, string name, string where) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) ? value : throw new InvalidDataException($"{where} has no \"{name}\"");

    private static string Text(JsonElement element, string name, string where) =>
        Property(element, name, where) is { ValueKind: JsonValueKind.String } value && value.GetString() is { Length: > 0 } text ? text : throw new InvalidDataException($"{where}: \"{name}\" is not a file name");

    private static long Whole(JsonElement element, string name, string where) =>
        Property(element, name, where) is { ValueKind: JsonValueKind.Number } value && value.TryGetInt64(out var n) && n >= 0 ? n : throw new InvalidDataException($"{where}: \"{name}\" is not a whole number");

    private static long QuestPace(JsonElement root, string where) =>
        Whole(root, "questSeconds", where) is var seconds and <= 86_400 ? seconds * 1000 : throw new InvalidDataException($"{where}: \"questSeconds\" is more than a day");

    /// <summary>The amount of each entry of a list of {"id": …, <paramref name="amount"/>: n}.</summary>
    private static Dictionary<string, long> Amounts(JsonElement list, string amount, string where)
    {
        if (list.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{where} is not a list");
        var amounts = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var entry in list.EnumerateArray())
        {
            var id = Text(entry, "id", where);
            var n = Whole(entry, amount, $"{where} \"{id}\"");
            amounts[id] = n > 0 ? n : throw new InvalidDataException($"{where} \"{id}\": \"{amount}\" is not positive");
        }
        return amounts;
    }
}
