using System.Text;
using System.Text.Json;
using Tolvi.Content.Format;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Lua;
using Tolvi.Lua.Handles;
using Tolvi.ScriptHost;
using Tolvi.Startup;

namespace Tolvi.Content;

/// <summary>
/// Checks a content source folder the way the game will take it, before it is built: every scene and
/// template document against the component types the host registers, every picture with the game's
/// decoder, the data-config lists against their types (names they do not have included), the keys
/// the lists name, and, when asked, the syntax of every Lua script and script test. Runs in an
/// engine runtime of its own, which it replaces.
/// </summary>
public static class ContentSourceCheck
{
    /// <summary>The folder of the content's script tests.</summary>
    public const string TestsFolder = "Tests";

    private const string SyntaxCheck = """
        function __tolvi_syntax(source, name)
          local _, problem = load(source, "@" .. name, "t")
          return problem
        end
        """;

    /// <summary>Every problem of <paramref name="source"/>, in file order; file names are <paramref name="source"/> joined with the file's path.</summary>
    /// <param name="scripts">Also the syntax of the scripts and script tests; a build leaves that to the script start, which shows the error where the game runs.</param>
    public static List<ContentProblem> Run(string source, bool scripts)
    {
        var problems = new List<ContentProblem>();
        var assets = Path.Combine(source, "Assets");
        if (!Directory.Exists(assets))
            return [new ContentProblem(source, null, "has no Assets folder")];
        var runtime = EngineRuntime.Reset();
        runtime.ClaimGameThread();
        Images.Decoder = new ManagedImageDecoder();
        Assets.Resolver = new FolderAssetResolver(source) { StrictData = true };
        HostComponents.Register();
        try
        {
            foreach (var file in Files(assets, "*"))
                CheckFile(source, file, problems);
            if (scripts)
                CheckScripts(source, problems);
        }
        finally
        {
            EngineRuntime.Reset();
        }
        return problems;
    }

    private static IEnumerable<string> Files(string folder, string pattern) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories)
                .Where(f => !Path.GetFileName(f).StartsWith('.'))
                .Order(StringComparer.Ordinal)
            : [];

    private static void CheckFile(string source, string file, List<ContentProblem> problems)
    {
        var key = Path.GetRelativePath(source, file).Replace('\\', '/');
        var shown = Path.Combine(source, key);
        var lower = key.ToLowerInvariant();
        if (lower.EndsWith(".scene.json", StringComparison.Ordinal) || lower.EndsWith(".template.json", StringComparison.Ordinal) || lower.EndsWith(".prefab.json", StringComparison.Ordinal))
            CheckDocument(file, key, shown, template: !lower.EndsWith(".scene.json", StringComparison.Ordinal), problems);
        else if (Path.GetExtension(lower) is ".png" or ".jpg" or ".jpeg")
            CheckPicture(file, key, shown, problems);
        else if (DataTypeOf(key) is { } type)
            CheckData(source, key, shown, type, problems);
    }

    private static void CheckDocument(string file, string key, string shown, bool template, List<ContentProblem> problems)
    {
        var json = File.ReadAllText(file);
        IReadOnlyList<DocumentException> found;
        try
        {
            found = DocumentCheck.Check(json, key, template);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A component that throws while it is built fails the load the same way.
            problems.Add(new ContentProblem(shown, null, $"cannot be built: {e.Message}"));
            return;
        }
        foreach (var problem in found)
        {
            var place = problem.Path.Length > 0 ? problem.Path + ": " : "";
            problems.Add(new ContentProblem(shown, DocumentPlaces.LineOf(json, problem.Path), place + problem.Problem));
        }
    }

    private static void CheckPicture(string file, string key, string shown, List<ContentProblem> problems)
    {
        try
        {
            EngineObject.DestroyImmediate(Images.Decode(File.ReadAllBytes(file), key));
        }
        catch (InvalidDataException e)
        {
            problems.Add(new ContentProblem(shown, null, $"the picture cannot be decoded: {e.Message}"));
        }
    }

    /// <summary>The configuration lists by their keys, and the other data assets named after their type.</summary>
    private static Type? DataTypeOf(string key)
    {
        if (!key.EndsWith(".asset", StringComparison.Ordinal))
            return null;
        var name = Path.GetFileNameWithoutExtension(key);
        if (DataResource.ConfigNames.Contains(name) && key == DataResource.KeyOf(name))
            return typeof(ResConfigList);
        return DataAssets.Types.FirstOrDefault(t => t.Name == name);
    }

    private static void CheckData(string source, string key, string shown, Type type, List<ContentProblem> problems)
    {
        object data;
        try
        {
            data = Assets.Resolve(key, type);
        }
        catch (AssetResolveException e)
        {
            var line = (e.InnerException?.InnerException as JsonException)?.LineNumber + 1;
            problems.Add(new ContentProblem(shown, (int?)line, (e.InnerException ?? e).Message));
            return;
        }
        if (data is not ResConfigList list)
            return;
        // The build sees the {"asset": …} references; a file key is a plain text only the list's type knows.
        var entries = list.resConfigList ?? [];
        for (var i = 0; i < entries.Length; i++)
        {
            // Only keys are looked up, so a list cannot probe files outside the content folder.
            if (entries[i]?.fileKey is { Length: > 0 } named && !(ContentNames.IsAssetKey(named) && File.Exists(Path.Combine(source, named))))
                problems.Add(new ContentProblem(shown, null, $"$.resConfigList[{i}].fileKey: names '{named}', which is not part of the content"));
        }
    }

    private static void CheckScripts(string source, List<ContentProblem> problems)
    {
        var scripts = Files(Path.Combine(source, LuaManager.ScriptKeyPrefix), "*.lua")
            .Concat(Files(Path.Combine(source, "Assets/Scripts"), "*.lua.txt"))
            .Concat(Files(Path.Combine(source, TestsFolder), "*.lua"))
            .ToList();
        if (scripts.Count == 0)
            return;
        using var env = new LuaEnvironment();
        env.RunChunk(SyntaxCheck, "syntax check");
        using var check = env.GetGlobal<LuaFunc<string, string, string?>>("__tolvi_syntax");
        foreach (var script in scripts)
        {
            var shown = Path.Combine(source, Path.GetRelativePath(source, script));
            if (check.Invoke(File.ReadAllText(script, Encoding.UTF8), shown) is { } problem)
                problems.Add(ParseLuaProblem(shown, problem));
        }
    }

    // Lua says "FILE:LINE: message".
    private static ContentProblem ParseLuaProblem(string shown, string problem)
    {
        var rest = problem.StartsWith(shown + ":", StringComparison.Ordinal) ? problem[(shown.Length + 1)..] : problem;
        var colon = rest.IndexOf(':');
        return colon > 0 && int.TryParse(rest.AsSpan(0, colon), out var line)
            ? new ContentProblem(shown, line, rest[(colon + 1)..].TrimStart())
            : new ContentProblem(shown, null, problem);
    }
}
