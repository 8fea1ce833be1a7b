using System.Text.Json;
using Tolvi.Content.Format;

namespace Tolvi.ContentBuild;

/// <summary>
/// The release number of a content source ("release.json" at its root: <c>{"release": 3}</c>),
/// raised by the team for every content release it publishes. A source without the file is
/// release 0, development content.
/// </summary>
public static class ReleaseFile
{
    public const string FileName = "release.json";

    public static long Read(string sourceDirectory)
    {
        var path = Path.Combine(sourceDirectory, FileName);
        if (!File.Exists(path))
            return 0;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("release", out var release)
                && release.ValueKind == JsonValueKind.Number && release.TryGetInt64(out var number)
                && number is >= 0 and <= ReleaseNumbers.MaxRelease)
                return number;
            throw new ContentException($"{path}: \"release\" must be a whole number from 0 to {ReleaseNumbers.MaxRelease}");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{path} is not valid JSON: {e.Message}");
        }
    }
}
