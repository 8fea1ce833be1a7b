/*
 * Turns the JSON list of content groups into an ordered lookup from a file key to its group. Load
 * is the way to get an instance: it checks each group, compiles its include patterns through Glob
 * and throws ContentException at the first broken rule. GroupOf then tries the groups in file
 * order, so a narrow group must stand before a wide one that covers the same keys. The list does
 * not change after loading.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Tolvi.Content.Format;

namespace Tolvi.ContentBuild;

/// <summary>
/// The groups file ("groups.json" at the root of the content source). Every file under "Assets/"
/// belongs to the first group whose patterns match its key ("**" any text, "*" any text without
/// "/", "?" one character).
/// <code>
/// { "groups": [ { "name": "lua", "labels": ["Lua"], "builtIn": false, "bundleMode": "together",
///                 "include": ["Assets/Scripts/Lua/**"] } ] }
/// </code>
/// </summary>
public sealed class GroupsFile
{
    public const string FileName = "groups.json";

    /// <summary>
    /// Keeps the order of the file, which decides the winner when several groups match a key.
    /// </summary>
    private readonly List<(ContentGroup Group, Regex[] Patterns)> _groups;

    private GroupsFile(List<(ContentGroup, Regex[])> groups)
    {
        _groups = groups;
    }

    public IEnumerable<ContentGroup> Groups => _groups.Select(g => g.Group);

    public static GroupsFile Load(string path)
    {
        JsonDocument document;
        try
        {
            // Only malformed JSON becomes a ContentException here; a missing or unreadable file
            // surfaces as the exception of the read itself.
            document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentException($"{path} is not valid JSON: {e.Message}");
        }
        using (document)
        {
            if (!document.RootElement.TryGetProperty("groups", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new ContentException($"{path} has no \"groups\" array");
            var groups = new List<(ContentGroup, Regex[])>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in list.EnumerateArray())
            {
                var name = Text(item, "name", path);
                // Add comes last, so it records only well-formed names and fails on a repeat.
                // Comparison is ordinal: "lua" and "Lua" are two names.
                if (!ContentNames.IsBundleName(name) || name.Contains('.') || !names.Add(name))
                    throw new ContentException($"{path}: group name '{name}' is not a unique name of letters, digits, '_' and '-'");
                var labels = Texts(item, "labels", path);
                foreach (var label in labels)
                {
                    if (!ContentNames.IsLabel(label))
                        throw new ContentException($"{path}: group '{name}' has an invalid label '{label}'");
                }
                var include = Texts(item, "include", path);
                // Labels may be an empty array, but a group without patterns could never match a
                // key.
                if (include.Count == 0)
                    throw new ContentException($"{path}: group '{name}' includes nothing");
                // Anything but a JSON true counts as false, even the text "true".
                var builtIn = item.TryGetProperty("builtIn", out var b) && b.ValueKind == JsonValueKind.True;
                // A missing bundleMode means together; an explicit null is not the same and ends
                // in the exception.
                var mode = item.TryGetProperty("bundleMode", out var m) ? m.GetString() switch
                {
                    "together" => BundleMode.Together,
                    "separately" => BundleMode.Separately,
                    var other => throw new ContentException($"{path}: group '{name}' has bundleMode '{other}'; it is \"together\" or \"separately\""),
                } : BundleMode.Together;
                groups.Add((new ContentGroup(name, labels, builtIn, mode, include), include.Select(Glob).ToArray()));
            }
            return new GroupsFile(groups);
        }
    }

    /// <summary>The group a key belongs to, or null.</summary>
    public ContentGroup? GroupOf(string key)
    {
        foreach (var (group, patterns) in _groups)
        {
            if (patterns.Any(p => p.IsMatch(key)))
                return group;
        }
        return null;
    }

    private static Regex Glob(string pattern)
    {
        var regex = new System.Text.StringBuilder("^");
        for (var i = 0; i < pattern.Length; i++)
        {
            var c = pattern[i];
            // Must be tested before the single "*", or "**" would become two pieces that both stop
            // at "/". The extra i++ skips the second star.
            if (c == '*' && i + 1 < pattern.Length && pattern[i + 1] == '*')
            {
                regex.Append(".*");
                i++;
            }
            else if (c == '*')
            {
                regex.Append("[^/]*");
            }
            else if (c == '?')
            {
                regex.Append("[^/]");
            }
            else
            {
                regex.Append(Regex.Escape(c.ToString()));
            }
        }
        return new Regex(regex.Append('$').ToString(), RegexOptions.CultureInvariant);
    }

    private static string Text(JsonElement element, string name, string path) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new ContentException($"{path}: a group has no \"{name}\" text");

    /// <summary>
    /// ToList reads the elements at once, while the caller's JsonDocument is still open; a lazy
    /// result could be read after its disposal.
    /// </summary>
    private static List<string> Texts(JsonElement element, string name, string path)
    {
        if (!element.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Array)
            throw new ContentException($"{path}: a group has no \"{name}\" array");
        return value.EnumerateArray().Select(v => v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ContentException($"{path}: \"{name}\" must hold texts")).ToList();
    }
}
