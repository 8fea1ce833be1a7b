using System.Text.Json;
using Tolvi.Content.Format;

namespace Tolvi.ContentServer.Serve;

/// <summary>
/// What the version-check endpoint answers from: the latest client version and the store address
/// of that client. File form: {"latestVersion": "1.12.0", "storeUrl": "https://…"}.
/// </summary>
public sealed record UpdateServiceSettings(string LatestVersion, string StoreUrl)
{
    /// <summary>Every client counts as the latest.</summary>
    public static UpdateServiceSettings AnyClient { get; } = new("0", "");

    public static UpdateServiceSettings Load(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = document.RootElement;
            var latest = root.TryGetProperty("latestVersion", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ContentException($"{path} has no \"latestVersion\" text");
            var store = root.TryGetProperty("storeUrl", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "";
            return new UpdateServiceSettings(latest, store);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{path} is not valid JSON: {e.Message}");
        }
    }

    /// <summary>True when <paramref name="clientVersion"/> is older than <see cref="LatestVersion"/> (dotted numbers, missing parts count as 0).</summary>
    public bool IsOutdated(string clientVersion) => Compare(clientVersion, LatestVersion) < 0;

    private static int Compare(string a, string b)
    {
        var left = Parts(a);
        var right = Parts(b);
        for (var i = 0; i < Math.Max(left.Length, right.Length); i++)
        {
            var difference = (i < left.Length ? left[i] : 0).CompareTo(i < right.Length ? right[i] : 0);
            if (difference != 0)
                return difference;
        }
        return 0;
    }

    private static long[] Parts(string version) =>
        version.Split('.').Select(p => long.TryParse(new string(p.TakeWhile(char.IsAsciiDigit).ToArray()), out var n) ? n : 0).ToArray();
}
