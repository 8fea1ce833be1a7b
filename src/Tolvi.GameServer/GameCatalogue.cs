using System.Text.Json;

namespace Tolvi.GameServer;

/// <summary>
/// What the server pays out, decided by the server alone: coins per coin-pack product, per finished
/// quest, and the daily reward. File form: {"coinPacks": {"coins_100": 100}, "quests": {"q1": 50}, "dailyReward": 25}.
/// </summary>
public sealed record GameCatalogue(IReadOnlyDictionary<string, long> CoinPacks, IReadOnlyDictionary<string, long> Quests, long DailyReward)
{
    public static GameCatalogue Load(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = document.RootElement;
            return new GameCatalogue(Amounts(root, "coinPacks", path), Amounts(root, "quests", path),
                root.TryGetProperty("dailyReward", out var daily) && daily.ValueKind == JsonValueKind.Number && daily.TryGetInt64(out var d) && d >= 0 ? d : throw new InvalidDataException($"{path} has no \"dailyReward\" whole number"));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not valid JSON: {e.Message}");
        }
    }

    private static Dictionary<string, long> Amounts(JsonElement root, string name, string path)
    {
        if (!root.TryGetProperty(name, out var table) || table.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{path} has no \"{name}\" table");
        var amounts = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var entry in table.EnumerateObject())
            amounts[entry.Name] = entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt64(out var n) && n > 0 ? n : throw new InvalidDataException($"{path}: \"{name}\".\"{entry.Name}\" is not a positive whole number");
        return amounts;
    }
}
