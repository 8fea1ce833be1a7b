using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tolvi.Engine.Scenes;

/// <summary>Finds the line of a place in a document ("objects[0].components[1].fields.Color"), so that an editor can jump there.</summary>
public static partial class DocumentPlaces
{
    /// <summary>The 1-based line where the value at <paramref name="path"/> begins; its nearest enclosing value's when the place is not there; null for text that is not JSON.</summary>
    public static int? LineOf(string json, string path)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read())
                return null;
            var offset = Find(ref reader, Segments.Matches(path).Select(m => m.Value).ToList(), 0);
            return 1 + bytes.AsSpan(0, (int)offset).Count((byte)'\n');
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // The reader stands on the first token of a value; answers where the deepest segment found begins.
    private static long Find(ref Utf8JsonReader reader, List<string> segments, int next)
    {
        var start = reader.TokenStartIndex;
        if (next == segments.Count)
            return start;
        var segment = segments[next];
        if (segment.StartsWith('[') && reader.TokenType == JsonTokenType.StartArray)
        {
            var index = int.Parse(segment.AsSpan(1, segment.Length - 2), System.Globalization.CultureInfo.InvariantCulture);
            for (var i = 0; reader.Read() && reader.TokenType != JsonTokenType.EndArray; i++)
            {
                if (i == index)
                    return Find(ref reader, segments, next + 1);
                reader.Skip();
            }
        }
        else if (!segment.StartsWith('[') && reader.TokenType == JsonTokenType.StartObject)
        {
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var nameStart = reader.TokenStartIndex;
                var matches = reader.ValueTextEquals(segment);
                reader.Read();
                if (matches)
                    return next + 1 == segments.Count ? nameStart : Find(ref reader, segments, next + 1);
                reader.Skip();
            }
        }
        return start;
    }

    [GeneratedRegex(@"\[\d+\]|[^.\[\]]+")]
    private static partial Regex SegmentPattern();

    private static Regex Segments => SegmentPattern();
}
