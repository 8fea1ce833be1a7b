using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tolvi.Content.Format;
using Tolvi.Security;

namespace Tolvi.ContentBuild;

/// <summary>
/// Turns a content source folder into a content build: bundles, catalogue, signature and the
/// catalogue's hash. Lua scripts are enciphered with the content cipher on the way. The same
/// source, key and content key always give the same bytes.
/// </summary>
public sealed class ContentBuilder
{
    private const string LuaFolder = "Assets/Scripts/Lua/";
    private const string EncipheredSuffix = ".bytes";

    private readonly RSA _signingKey;

    /// <param name="signingKey">The private key that signs the catalogue.</param>
    /// <remarks>Lua scripts are enciphered with the key given to <see cref="Crypt.Configure"/>.</remarks>
    public ContentBuilder(RSA signingKey)
    {
        _signingKey = signingKey;
    }

    /// <summary>Called after each bundle is written, with the number written and the number in all.</summary>
    public Action<int, int>? Progress { get; set; }

    /// <summary>
    /// The build number to write, above the previous build's in the output folder when the content
    /// changed; null numbers the build from its release (<see cref="ReleaseNumbers"/>).
    /// </summary>
    public long? BuildNumber { get; set; }

    /// <summary>The content's release number; null reads it from the source's <see cref="ReleaseFile"/>.</summary>
    public long? Release { get; set; }

    /// <summary>
    /// Checks the source folder against what the game accepts (documents, pictures, data lists) once
    /// the build has read it and before anything is written; each line it answers is a problem, and
    /// any problem fails the build.
    /// </summary>
    public Func<string, IReadOnlyList<string>>? SourceCheck { get; set; }

    /// <summary>Lines worth telling the author (files no group takes).</summary>
    public List<string> Warnings { get; } = [];

    public Catalogue Build(string sourceDirectory, string outputDirectory)
    {
        var source = Path.GetFullPath(sourceDirectory);
        var groups = GroupsFile.Load(Path.Combine(source, GroupsFile.FileName));
        var items = ReadSource(source, groups);
        RunSourceCheck(sourceDirectory, items);
        var bundles = new List<CatalogueBundle>();
        var assets = new List<CatalogueAsset>();
        var plan = Plan(items).ToList();
        var output = Path.GetFullPath(outputDirectory);
        var bundlesDirectory = Path.Combine(output, ContentFiles.BundlesFolder);
        Directory.CreateDirectory(bundlesDirectory);
        var written = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < plan.Count; i++)
        {
            var (group, stem, members) = plan[i];
            using var buffer = new MemoryStream();
            BundleFile.Write(buffer, members.Select(m => (m.Key, m.Data)).ToList());
            var bytes = buffer.ToArray();
            var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            var name = $"{stem}_{sha[..16]}.bundle";
            WriteIfChanged(Path.Combine(bundlesDirectory, name), bytes);
            written.Add(name);
            bundles.Add(new CatalogueBundle(name, bytes.Length, sha, group.BuiltIn));
            foreach (var member in members)
                assets.Add(new CatalogueAsset(member.Key, member.Type, group.Labels, name, member.Dependencies));
            Progress?.Invoke(i + 1, plan.Count);
        }
        foreach (var stale in Directory.EnumerateFiles(bundlesDirectory))
        {
            if (!written.Contains(Path.GetFileName(stale)))
                File.Delete(stale);
        }
        assets.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        var catalogue = Numbered(bundles, assets, Path.Combine(output, ContentFiles.CatalogueFile), Release ?? ReleaseFile.Read(source));
        var json = catalogue.ToJson();
        WriteIfChanged(Path.Combine(output, ContentFiles.CatalogueFile), json);
        WriteIfChanged(Path.Combine(output, ContentFiles.SignatureFile), Encoding.ASCII.GetBytes(CatalogueSignature.Sign(json, _signingKey) + "\n"));
        WriteIfChanged(Path.Combine(output, ContentFiles.HashFile), Encoding.ASCII.GetBytes(catalogue.Hash + "\n"));
        return catalogue;
    }

    /// <summary>Reads and checks <paramref name="sourceDirectory"/> as <see cref="Build"/> does, writing nothing.</summary>
    /// <exception cref="ContentException">The source does not build.</exception>
    public void Check(string sourceDirectory)
    {
        var source = Path.GetFullPath(sourceDirectory);
        RunSourceCheck(sourceDirectory, ReadSource(source, GroupsFile.Load(Path.Combine(source, GroupsFile.FileName))));
    }

    /// <summary>Every key a document or data list names that the build does not have, and what <see cref="SourceCheck"/> finds.</summary>
    private void RunSourceCheck(string source, List<Item> items)
    {
        var keys = items.Select(i => i.Key).ToHashSet(StringComparer.Ordinal);
        var problems = items
            .SelectMany(item => item.Named.Where(named => !keys.Contains(named)).Select(named => $"{Path.Combine(source, item.Key)}: names '{named}', which is not part of the content"))
            .Concat(SourceCheck?.Invoke(source) ?? [])
            .ToList();
        if (problems.Count > 0)
            throw new ContentException($"the content has {problems.Count} problem{(problems.Count == 1 ? "" : "s")}:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// The catalogue with its build number: the first revision of its release, or, when the previous
    /// build in the output folder is of the same release, its number for unchanged content and the
    /// next revision for changed content. Never a clock: the same source numbers alike everywhere.
    /// </summary>
    private Catalogue Numbered(List<CatalogueBundle> bundles, List<CatalogueAsset> assets, string previousPath, long release)
    {
        Catalogue? previous = null;
        byte[]? previousJson = null;
        if (File.Exists(previousPath))
        {
            try
            {
                previousJson = File.ReadAllBytes(previousPath);
                previous = Catalogue.Parse(previousJson);
            }
            catch (ContentException e)
            {
                Warnings.Add($"the previous catalogue in the output folder is not readable and its build number is not known: {e.Message}");
            }
        }
        if (previous is not null)
        {
            var same = new Catalogue(bundles, assets, previous.Build);
            if (same.ToJson().AsSpan().SequenceEqual(previousJson) && (BuildNumber ?? previous.Build) == previous.Build
                && (BuildNumber is not null || ReleaseNumbers.ReleaseOf(previous.Build) == release))
                return same;
        }
        if (BuildNumber is { } given)
        {
            var floor = previous is null ? 1 : previous.Build + 1;
            if (given < floor)
                throw new ContentException($"build number {given} is not above {floor - 1}, the number of the previous build in the output folder");
            return new Catalogue(bundles, assets, given);
        }
        // Build 0 is what a catalogue without a number counts as, so release 0 starts at 1.
        var build = Math.Max(1, ReleaseNumbers.BuildOf(release));
        if (previous is not null && ReleaseNumbers.ReleaseOf(previous.Build) == release)
        {
            if (ReleaseNumbers.RevisionOf(previous.Build) == ReleaseNumbers.RevisionsPerRelease - 1)
                throw new ContentException($"release {release} has no revision left; raise the release number in {ReleaseFile.FileName}");
            build = previous.Build + 1;
        }
        else if (previous is not null && previous.Build > build)
        {
            Warnings.Add($"this build (release {release}) is older than the previous one in the output folder ({ReleaseNumbers.Describe(previous.Build)}): a player who has that one keeps it");
        }
        return new Catalogue(bundles, assets, build);
    }

    // What a scene or template names comes with it when it is downloaded; what a data list names is loaded when the game asks.
    private sealed record Item(string Key, AssetType Type, byte[] Data, ContentGroup Group, List<string> Named)
    {
        public List<string> Dependencies => Type is AssetType.Scene or AssetType.Template ? Named : [];
    }

    private List<Item> ReadSource(string source, GroupsFile groups)
    {
        var assetsRoot = Path.Combine(source, "Assets");
        if (!Directory.Exists(assetsRoot))
            throw new ContentException($"{source} has no Assets folder");
        var files = Directory.EnumerateFiles(assetsRoot, "*", SearchOption.AllDirectories)
            .Select(f => (Path: f, Key: Path.GetRelativePath(source, f).Replace('\\', '/')))
            .Where(f => !Path.GetFileName(f.Path).StartsWith('.'))
            .OrderBy(f => f.Key, StringComparer.Ordinal)
            .ToList();
        var items = new List<Item>();
        foreach (var (path, sourceKey) in files)
        {
            var group = groups.GroupOf(sourceKey);
            if (group is null)
            {
                Warnings.Add($"{sourceKey} is in no group and was left out");
                continue;
            }
            var data = File.ReadAllBytes(path);
            var key = sourceKey;
            if (sourceKey.StartsWith(LuaFolder, StringComparison.Ordinal) && sourceKey.EndsWith(".lua", StringComparison.Ordinal))
            {
                key = sourceKey + EncipheredSuffix;
                data = Crypt.CryptBytes(data)!;
            }
            if (!ContentNames.IsAssetKey(key))
                throw new ContentException($"'{key}' cannot be an asset key (no '\\', ':', control characters or empty, '.' and '..' segments)");
            var type = TypeOf(key);
            items.Add(new Item(key, type, data, group, type is AssetType.Scene or AssetType.Template or AssetType.Data ? ReferencedKeys(key, data) : []));
        }
        return items;
    }

    private static IEnumerable<(ContentGroup Group, string Stem, List<Item> Members)> Plan(List<Item> items)
    {
        foreach (var byGroup in items.GroupBy(i => i.Group))
        {
            var group = byGroup.Key;
            if (group.Mode == BundleMode.Together)
            {
                yield return (group, group.Name, byGroup.ToList());
                continue;
            }
            foreach (var item in byGroup)
                yield return (group, $"{group.Name}_{Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(item.Key)))[..12]}", [item]);
        }
    }

    private static AssetType TypeOf(string key)
    {
        var lower = key.ToLowerInvariant();
        if (lower.EndsWith(".scene.json", StringComparison.Ordinal))
            return AssetType.Scene;
        if (lower.EndsWith(".template.json", StringComparison.Ordinal) || lower.EndsWith(".prefab.json", StringComparison.Ordinal))
            return AssetType.Template;
        return Path.GetExtension(lower) switch
        {
            ".png" or ".jpg" or ".jpeg" => AssetType.Image,
            ".wav" or ".ogg" or ".mp3" => AssetType.Audio,
            ".asset" => AssetType.Data,
            _ => AssetType.Text,
        };
    }

    /// <summary>Every {"asset": "Assets/…"} a document names, each once, in order.</summary>
    private static List<string> ReferencedKeys(string key, byte[] json)
    {
        var found = new List<string>();
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Walk(document.RootElement);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{key} is not valid JSON: {e.Message}");
        }
        return found;

        void Walk(JsonElement element)
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        if (property.Name == "asset" && property.Value.ValueKind == JsonValueKind.String && property.Value.GetString() is { } asset && asset != key && !found.Contains(asset))
                            found.Add(asset);
                        else
                            Walk(property.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                        Walk(item);
                    break;
            }
        }
    }

    /// <summary>Leaves an identical file untouched, so an unchanged build keeps its timestamps.</summary>
    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return;
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }
}
