/*
 * Holds a checked and indexed list of assets and bundles, and converts it from and to JSON. Parse
 * turns JSON into records and hands them to the constructor, which checks names and references and
 * fills three lookup tables; the query methods then rely on those tables without checking again.
 * BundlesFor starts from what Match yields and follows dependencies to the bundles that hold them.
 * ToJson writes the same fields that Parse reads. Both set Hash from the exact bytes they handled,
 * so calling ToJson changes the object.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Tolvi.Content.Format;

/// <summary>
/// What a content build contains: every asset with its type, labels, bundle and dependencies, and
/// every bundle with its size and SHA-256. Its JSON form is written by the content build and signed;
/// <see cref="Hash"/> (SHA-256 of those exact bytes) tells one catalogue from another, and
/// <see cref="Build"/>, inside the signed bytes, tells which of two is the newer.
/// <code>
/// { "format": 1, "build": 1766540000,
///   "bundles": [ { "name": "lua_3f2a….bundle", "size": 1234, "sha256": "…", "builtIn": false } ],
///   "assets":  [ { "key": "Assets/…", "type": "Text", "labels": ["Lua"], "bundle": "lua_3f2a….bundle", "dependencies": [] } ] }
/// </code>
/// </summary>
public sealed class Catalogue
{
    public const int Format = 1;

    /// <summary>
    /// The tables compare ordinally, so keys, bundle names and labels that differ only in case are
    /// separate entries. They are filled in the constructor and not changed afterwards.
    /// </summary>
    private readonly Dictionary<string, CatalogueAsset> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CatalogueBundle> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<CatalogueAsset>> _byLabel = new(StringComparer.Ordinal);

    /// <summary>
    /// Bundles are checked first, then assets, then dependencies, as each stage looks up names
    /// stored by the one before it. The given lists are kept, not copied, so a caller that changes
    /// them later puts Bundles and Assets out of step with the lookup tables.
    /// </summary>
    public Catalogue(IReadOnlyList<CatalogueBundle> bundles, IReadOnlyList<CatalogueAsset> assets, long build = 0)
    {
        if (build < 0)
            throw new ContentException("catalogue has a negative build number");
        Build = build;
        Bundles = bundles;
        Assets = assets;
        foreach (var bundle in bundles)
        {
            if (!ContentNames.IsBundleName(bundle.Name))
                throw new ContentException($"catalogue names a bundle '{bundle.Name}' that is not a valid bundle name");
            if (!ContentNames.IsSha256(bundle.Sha256))
                throw new ContentException($"bundle '{bundle.Name}' has no valid SHA-256");
            if (bundle.Size < 0)
                throw new ContentException($"bundle '{bundle.Name}' has a negative size");
            if (!_byName.TryAdd(bundle.Name, bundle))
                throw new ContentException($"bundle '{bundle.Name}' is listed twice");
        }
        foreach (var asset in assets)
        {
            if (!ContentNames.IsAssetKey(asset.Key))
                throw new ContentException($"catalogue names an asset '{asset.Key}' that is not a valid asset key");
            if (!_byName.ContainsKey(asset.Bundle))
                throw new ContentException($"asset '{asset.Key}' is in bundle '{asset.Bundle}', which the catalogue does not list");
            if (!_byKey.TryAdd(asset.Key, asset))
                throw new ContentException($"asset '{asset.Key}' is listed twice");
            foreach (var label in asset.Labels)
            {
                if (!ContentNames.IsLabel(label))
                    throw new ContentException($"asset '{asset.Key}' has an invalid label '{label}'");
                if (!_byLabel.TryGetValue(label, out var list))
                    _byLabel[label] = list = [];
                list.Add(asset);
            }
        }
        // This is a second pass because an asset may depend on one listed after it. Only existence
        // is checked: a cycle, such as A needing B and B needing A, is accepted here, and
        // BundlesFor has to cope with it.
        foreach (var asset in assets)
        {
            foreach (var dependency in asset.Dependencies)
            {
                if (!_byKey.ContainsKey(dependency))
                    throw new ContentException($"asset '{asset.Key}' needs '{dependency}', which the catalogue does not list");
            }
        }
    }

    /// <summary>
    /// The build sequence number: the content tools make it strictly increasing from one published
    /// build to the next, so a client can refuse to go back to older content. 0 in a catalogue that has none.
    /// </summary>
    public long Build { get; }

    public IReadOnlyList<CatalogueBundle> Bundles { get; }

    public IReadOnlyList<CatalogueAsset> Assets { get; }

    /// <summary>SHA-256 (lower-case hex) of the JSON this catalogue was read from or written as.</summary>
    public string Hash { get; private set; } = "";

    /// <summary>The catalogue with no content, used when none could be read.</summary>
    public static Catalogue Empty { get; } = new([], []);

    public CatalogueAsset? Find(string key) => _byKey.GetValueOrDefault(key);

    public CatalogueBundle? FindBundle(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The assets whose key is <paramref name="keyOrLabel"/>, then those carrying it as a label.</summary>
    public IEnumerable<CatalogueAsset> Match(string keyOrLabel)
    {
        // When no key matches, asset is null and the reference test below filters nothing. An
        // asset that carries its own key as a label is yielded here and skipped in the label list.
        if (_byKey.TryGetValue(keyOrLabel, out var asset))
            yield return asset;
        if (_byLabel.TryGetValue(keyOrLabel, out var labelled))
        {
            foreach (var item in labelled)
            {
                if (!ReferenceEquals(item, asset))
                    yield return item;
            }
        }
    }

    /// <summary>
    /// The bundles that <paramref name="keysOrLabels"/> need, dependencies included, each once, in
    /// the order they are first met.
    /// </summary>
    public List<CatalogueBundle> BundlesFor(IEnumerable<string> keysOrLabels)
    {
        // Dependencies are walked depth first with an explicit stack, so a long chain does not
        // deepen the call stack. Both sets last for the whole call, so an asset or bundle reached
        // from two names is handled once. A name that matches nothing adds nothing and raises no
        // error.
        var bundles = new List<CatalogueBundle>();
        var seenBundles = new HashSet<string>(StringComparer.Ordinal);
        var seenAssets = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<CatalogueAsset>();
        foreach (var keyOrLabel in keysOrLabels)
        {
            foreach (var asset in Match(keyOrLabel))
            {
                pending.Push(asset);
                while (pending.Count > 0)
                {
                    var next = pending.Pop();
                    // The test comes on popping, since an asset may be pushed several times before
                    // its turn; it is also what ends a dependency cycle.
                    if (!seenAssets.Add(next.Key))
                        continue;
                    if (seenBundles.Add(next.Bundle))
                        bundles.Add(_byName[next.Bundle]);
                    // Pushing in reverse makes the first dependency pop first. If A in bundle x
                    // needs B in y and C in z, C is pushed before B, and the result is x, y, z.
                    for (var i = next.Dependencies.Count - 1; i >= 0; i--)
                        pending.Push(_byKey[next.Dependencies[i]]);
                }
            }
        }
        return bundles;
    }

    /// <summary>Every label of the catalogue, in the order first met.</summary>
    public IEnumerable<string> Labels => _byLabel.Keys;

    /// <summary>Reads a catalogue, checking every name; throws <see cref="ContentException"/> naming the fault.</summary>
    public static Catalogue Parse(ReadOnlySpan<byte> json)
    {
        Catalogue catalogue;
        try
        {
            using var document = JsonDocument.Parse(json.ToArray());
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ContentException("catalogue is not a JSON object");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || format.GetInt32() != Format)
                throw new ContentException($"catalogue is not of format {Format}");
            long build = 0;
            // A missing build number is accepted and counts as 0, but one that is present must be
            // a number. A fraction makes GetInt64 throw a FormatException, which is wrapped below.
            if (root.TryGetProperty("build", out var buildNumber))
                build = buildNumber.ValueKind == JsonValueKind.Number ? buildNumber.GetInt64() : throw new ContentException("catalogue's \"build\" is not a number");
            var bundles = new List<CatalogueBundle>();
            foreach (var item in Array(root, "bundles"))
            {
                // Name, size and hash are required, while builtIn counts as false when it is
                // absent or anything other than true.
                bundles.Add(new CatalogueBundle(
                    Text(item, "name"),
                    item.TryGetProperty("size", out var size) && size.ValueKind == JsonValueKind.Number ? size.GetInt64() : throw new ContentException("a bundle has no size"),
                    Text(item, "sha256"),
                    item.TryGetProperty("builtIn", out var builtIn) && builtIn.ValueKind == JsonValueKind.True));
            }
            var assets = new List<CatalogueAsset>();
            foreach (var item in Array(root, "assets"))
            {
                var typeName = Text(item, "type");
                // Enum.TryParse also accepts numbers, so "1" would parse as Image and pass
                // IsDefined; the digit test refuses it. IsDefined refuses a parsed value that has
                // no member, such as -1. An empty name already fails in TryParse, so typeName[0]
                // is not reached for it.
                if (!Enum.TryParse<AssetType>(typeName, ignoreCase: false, out var type) || !Enum.IsDefined(type) || char.IsDigit(typeName[0]))
                    throw new ContentException($"asset '{Text(item, "key")}' has an unknown type '{typeName}'");
                assets.Add(new CatalogueAsset(Text(item, "key"), type, Texts(item, "labels"), Text(item, "bundle"), Texts(item, "dependencies")));
            }
            catalogue = new Catalogue(bundles, assets, build);
        }
        catch (JsonException e)
        {
            throw new ContentException($"catalogue is not valid JSON: {e.Message}", e);
        }
        catch (FormatException e)
        {
            // GetInt32 and GetInt64 throw this for a number they cannot represent, such as a size
            // of 1.5.
            throw new ContentException($"catalogue holds a value of the wrong kind: {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            // Looking up a property on an entry that is not an object throws this, as for the 5 in
            // "bundles": [5].
            throw new ContentException($"catalogue holds a value of the wrong kind: {e.Message}", e);
        }
        // The input is hashed as received, not in a rewritten form, so a difference in white space
        // alone gives another hash.
        catalogue.Hash = Convert.ToHexStringLower(SHA256.HashData(json));
        return catalogue;
    }

    /// <summary>The JSON form: the same catalogue always gives the same bytes.</summary>
    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        // The writer buffers its output, so its using block must end before the stream is read.
        // The relaxed encoder leaves characters such as & unescaped; another encoder could change
        // the bytes and with them the hash.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", Format);
            writer.WriteNumber("build", Build);
            writer.WriteStartArray("bundles");
            foreach (var bundle in Bundles)
            {
                writer.WriteStartObject();
                writer.WriteString("name", bundle.Name);
                writer.WriteNumber("size", bundle.Size);
                writer.WriteString("sha256", bundle.Sha256);
                writer.WriteBoolean("builtIn", bundle.BuiltIn);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteStartArray("assets");
            foreach (var asset in Assets)
            {
                writer.WriteStartObject();
                writer.WriteString("key", asset.Key);
                // The type is stored by its member name, which Parse matches case-sensitively, so
                // renaming a member of AssetType would make existing catalogues that use it
                // unreadable.
                writer.WriteString("type", asset.Type.ToString());
                WriteTexts(writer, "labels", asset.Labels);
                writer.WriteString("bundle", asset.Bundle);
                WriteTexts(writer, "dependencies", asset.Dependencies);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        // The closing newline is part of the hashed bytes, so whoever stores the result must keep
        // it for Hash to match.
        buffer.WriteByte((byte)'\n');
        var json = buffer.ToArray();
        Hash = Convert.ToHexStringLower(SHA256.HashData(json));
        return json;
    }

    private static void WriteTexts(Utf8JsonWriter writer, string name, IReadOnlyList<string> values)
    {
        writer.WriteStartArray(name);
        foreach (var value in values)
            writer.WriteStringValue(value);
        writer.WriteEndArray();
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Array
            ? value.EnumerateArray()
            : throw new ContentException($"catalogue has no \"{name}\" array");

    private static string Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new ContentException($"a catalogue entry has no \"{name}\" text");

    /// <summary>
    /// An absent property gives an empty list, but one of another kind, null included, is refused.
    /// Array and Text, in contrast, insist that the property is there.
    /// </summary>
    private static List<string> Texts(JsonElement element, string name)
    {
        var result = new List<string>();
        if (!element.TryGetProperty(name, out var value))
            return result;
        if (value.ValueKind != JsonValueKind.Array)
            throw new ContentException($"\"{name}\" of a catalogue entry must be an array");
        foreach (var item in value.EnumerateArray())
            result.Add(item.ValueKind == JsonValueKind.String ? item.GetString()! : throw new ContentException($"\"{name}\" of a catalogue entry must hold texts"));
        return result;
    }
}
