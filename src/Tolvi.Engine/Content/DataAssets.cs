using Tolvi.Content.Format;
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;

namespace Tolvi.Engine.Content;

/// <summary>
/// Data assets: JSON read into a registered type by public field and property names. A load passes
/// over names the type does not have; a strict read, for checking content, refuses them and names the
/// ones it has.
/// </summary>
public static partial class DataAssets
{
    private static readonly ConcurrentDictionary<Type, bool> Registered = new();

    private static readonly JsonSerializerOptions Lenient = Options(JsonUnmappedMemberHandling.Skip);

    private static readonly JsonSerializerOptions Strict = Options(JsonUnmappedMemberHandling.Disallow);

    /// <summary>The types data assets can be read as.</summary>
    public static IEnumerable<Type> Types => Registered.Keys;

    internal static void Register(Type type) => Registered[type] = true;

    internal static bool IsRegistered(Type type) => Registered.ContainsKey(type);

    /// <summary>The data asset <paramref name="key"/> as <paramref name="type"/>; throws <see cref="ContentException"/> with the place when it does not fit.</summary>
    public static object Read(ReadOnlySpan<byte> json, Type type, string key, bool strict)
    {
        var options = strict ? Strict : Lenient;
        try
        {
            return JsonSerializer.Deserialize(json, type, options) ?? throw new ContentException($"data asset '{key}' is empty");
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } n ? $"line {n + 1}, " : "";
            var unknown = UnmappedName().Match(e.Message);
            var problem = unknown.Success
                ? $"unknown field '{unknown.Groups[1].Value}' (known: {string.Join(", ", KnownNames(options, type, e.Path))})"
                : e.Message;
            throw new ContentException($"data asset '{key}' cannot be read as {type.Name}: {line}at {e.Path}: {problem}", e);
        }
    }

    // The names the object holding the last segment of the path has.
    private static IEnumerable<string> KnownNames(JsonSerializerOptions options, Type root, string? path)
    {
        var info = options.GetTypeInfo(root);
        var segments = PathSegment().Matches(path ?? "").Select(m => m.Value).ToList();
        foreach (var segment in segments.SkipLast(1))
        {
            var next = segment.StartsWith('[') ? info.ElementType
                : info.Properties.FirstOrDefault(p => p.Name == segment)?.PropertyType;
            if (next is null)
                break;
            info = options.GetTypeInfo(Nullable.GetUnderlyingType(next) ?? next);
        }
        return info.Kind == JsonTypeInfoKind.Object ? info.Properties.Select(p => p.Name) : [];
    }

    private static JsonSerializerOptions Options(JsonUnmappedMemberHandling unmapped)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = unmapped,
            Converters = { new AssetReferenceJsonConverter() },
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        options.MakeReadOnly();
        return options;
    }

    [GeneratedRegex("The JSON property '([^']*)' could not be mapped")]
    private static partial Regex UnmappedName();

    [GeneratedRegex(@"\[\d+\]|[^.$\[\]]+")]
    private static partial Regex PathSegment();
}
