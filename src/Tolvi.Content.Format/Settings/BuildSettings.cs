/*
 * Loads a flat JSON object of settings once and answers typed lookups by key. Load reads the file
 * and hands its text to Parse, which copies the top-level properties into a dictionary; a getter
 * asks Override first and turns to that dictionary through Require only when no override exists.
 * Current holds the process-wide instance. A file that cannot be read or parsed, a missing key and
 * a value of the wrong type surface as BuildSettingsException, while the getters that take a
 * fallback return it for an absent key.
 */
using System.Globalization;
using System.Text.Json;

namespace Tolvi.Content.Format.Settings;

/// <summary>
/// The build's settings file (keys, endpoints, SDK identifiers, switches). Every value can be
/// overridden by an environment variable named "TOLVI_" followed by the key with dots turned into
/// underscores, e.g. "TOLVI_Content_Key" for "Content.Key".
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "tolvi.settings.json";
    public const string PathVariable = "TOLVI_SETTINGS";
    public const string EnvironmentPrefix = "TOLVI_";

    private static BuildSettings? _current;
    private readonly Dictionary<string, JsonElement> _values;
    /// <summary>
    /// Asked again at each lookup, so a changed variable shows at the next read, whereas the values
    /// from the file stay as they were parsed.
    /// </summary>
    private readonly Func<string, string?> _environment;

    private BuildSettings(string source, Dictionary<string, JsonElement> values, Func<string, string?> environment)
    {
        Source = source;
        _values = values;
        _environment = environment;
    }

    /// <summary>Where the values came from, for messages.</summary>
    public string Source { get; }

    /// <summary>The settings of this process: the file named by TOLVI_SETTINGS, else the one beside the executable.</summary>
    public static BuildSettings Current
    {
        // The first read loads and keeps the instance, so later edits to the file go unseen.
        // Assigning Current beforehand avoids touching the disk.
        get => _current ??= Load(Environment.GetEnvironmentVariable(PathVariable) ?? Path.Combine(AppContext.BaseDirectory, FileName));
        set => _current = value;
    }

    public static BuildSettings Load(string path) => Load(path, Environment.GetEnvironmentVariable);

    public static BuildSettings Load(string path, Func<string, string?> environment)
    {
        string text;
        try
        {
            // A missing file is an IOException too, so it ends up as a BuildSettingsException
            // naming the path.
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildSettingsException($"Build settings file '{path}' cannot be read: {e.Message}");
        }
        return Parse(text, path, environment);
    }

    public static BuildSettings Parse(string json, string source, Func<string, string?>? environment = null)
    {
        // Read as a document, not through the serializer: every process reads this file first, and
        // the serializer's first use costs more than the whole file.
        var values = new Dictionary<string, JsonElement>();
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = document.RootElement;
            // A document that is just null gives an empty set of settings; an array, text, number
            // or boolean is refused.
            if (root.ValueKind == JsonValueKind.Object)
            {
                // Clone detaches each value from the document, which is disposed on leaving this
                // block; without it later lookups would fail. Assigning by index lets the last of
                // two equal names win instead of throwing.
                foreach (var property in root.EnumerateObject())
                    values[property.Name] = property.Value.Clone();
            }
            else if (root.ValueKind != JsonValueKind.Null)
                throw new BuildSettingsException($"Build settings file '{source}' is not valid JSON (line 1): it holds {root.ValueKind}, not an object of settings.");
        }
        catch (JsonException e)
        {
            throw new BuildSettingsException($"Build settings file '{source}' is not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }
        return new BuildSettings(source, values, environment ?? (_ => null));
    }

    /// <summary>
    /// A key whose value is null in the file still counts as present, so GetString(key, "x") throws
    /// for it and does not return "x".
    /// </summary>
    public bool Contains(string key) => _values.ContainsKey(key) || Override(key) is not null;

    public string GetString(string key)
    {
        // The override is taken as it stands, without JSON quotes.
        if (Override(key) is { } text)
            return text;
        var value = Require(key);
        return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw WrongType(key, "a text");
    }

    public string GetString(string key, string fallback) => Contains(key) ? GetString(key) : fallback;

    public int GetInt(string key)
    {
        // The invariant culture makes the result independent of the machine's locale: " -5 " gives
        // -5, while "1,000" and "2147483648" throw.
        if (Override(key) is { } text)
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : throw WrongType(key, "an integer");
        var value = Require(key);
        // The kind is tested first because TryGetInt32 throws on anything but a number; it returns
        // false for 1.5 or 3000000000.
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : throw WrongType(key, "an integer");
    }

    public int GetInt(string key, int fallback) => Contains(key) ? GetInt(key) : fallback;

    public bool GetBool(string key)
    {
        // TryParse ignores case and surrounding white space, so "TRUE" passes, but "1" throws.
        if (Override(key) is { } text)
            return bool.TryParse(text, out var parsed) ? parsed : throw WrongType(key, "true or false");
        return Require(key).ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw WrongType(key, "true or false"),
        };
    }

    public bool GetBool(string key, bool fallback) => Contains(key) ? GetBool(key) : fallback;

    /// <summary>An array of integers; an override gives it as a JSON array.</summary>
    public int[] GetIntArray(string key)
    {
        JsonElement value;
        if (Override(key) is { } text)
        {
            try
            {
                // Parsed with default options, so unlike the settings file an override may hold no
                // comments or trailing comma: "[1, 2]" works, "[1, 2,]" throws.
                value = JsonDocument.Parse(text).RootElement;
            }
            catch (JsonException)
            {
                throw WrongType(key, "a JSON array of integers");
            }
        }
        else
        {
            value = Require(key);
        }
        if (value.ValueKind != JsonValueKind.Array)
            throw WrongType(key, "an array of integers");
        var result = new int[value.GetArrayLength()];
        var i = 0;
        // One unsuitable item refuses the whole array; nothing is skipped or returned in part.
        foreach (var item in value.EnumerateArray())
            result[i++] = item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out var n) ? n : throw WrongType(key, "an array of integers");
        return result;
    }

    /// <summary>An array of texts, or <paramref name="fallback"/> when the key is absent; an override gives it as a JSON array.</summary>
    public string[] GetStringArray(string key, string[] fallback)
    {
        // Must precede Require, which throws for an absent key. An empty array in the file is
        // present, so it gives an empty result and not the fallback.
        if (!Contains(key))
            return fallback;
        JsonElement value;
        if (Override(key) is { } text)
        {
            try
            {
                value = JsonDocument.Parse(text).RootElement;
            }
            catch (JsonException)
            {
                throw WrongType(key, "a JSON array of texts");
            }
        }
        else
        {
            value = Require(key);
        }
        if (value.ValueKind != JsonValueKind.Array)
            throw WrongType(key, "an array of texts");
        var result = new string[value.GetArrayLength()];
        var i = 0;
        foreach (var item in value.EnumerateArray())
            result[i++] = item.ValueKind == JsonValueKind.String ? item.GetString()! : throw WrongType(key, "an array of texts");
        return result;
    }

    private string? Override(string key) => _environment(EnvironmentPrefix + key.Replace('.', '_'));

    /// <summary>
    /// Keys match exactly, case included, and a dot is an ordinary character: "Content.Key" is one
    /// top-level property, not Key inside a Content object.
    /// </summary>
    private JsonElement Require(string key) =>
        _values.TryGetValue(key, out var value) ? value : throw new BuildSettingsException($"Build setting '{key}' is missing from '{Source}'.");

    private BuildSettingsException WrongType(string key, string expected) =>
        new($"Build setting '{key}' in '{Source}' must be {expected}.");
}
