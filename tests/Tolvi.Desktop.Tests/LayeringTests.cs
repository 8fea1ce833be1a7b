/*
 * Holds the projects under src to the table in docs/architecture.md and to a naming rule for
 * namespaces. The tests work from two kinds of evidence: text on disk (the table, the project
 * files, the sources) and the references recorded in compiled assemblies, followed from a root
 * assembly. The two can differ, because the C# compiler records only references the code really
 * uses. The order of the table's rows matters too: a project may reference only projects in
 * earlier rows.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Tolvi.TestSupport.Content;

namespace Tolvi.Desktop.Tests;

/// <summary>Which projects and assemblies each project is built against, against the map of record in docs/architecture.md.</summary>
[Collection(nameof(LayeringTests))]
public sealed partial class LayeringTests
{
    [Fact]
    public void Every_project_references_exactly_what_the_map_says_and_only_projects_above_it()
    {
        var map = MapOfRecord();
        var files = ProjectFiles();

        // Comparing sorted lists, not sets, also catches a project listed twice in the table, and
        // it guarantees that the lookup by name in the loop finds a file.
        Assert.Equal(map.Select(p => p.Name).Order(), files.Keys.Order());
        var seen = new HashSet<string>();
        foreach (var (name, references) in map)
        {
            var actual = References(files[name]);
            Assert.True(references.SetEquals(actual), $"{name}: the map says [{string.Join(", ", references.Order())}], its project file [{string.Join(", ", actual.Order())}]");
            // A row's own name joins the seen ones only after this check, so a self-reference
            // fails as well. With rows A, B where A references B, B is not yet seen at A and is
            // reported; passing every row therefore rules out cycles.
            var upward = references.Where(r => !seen.Contains(r)).ToList();
            Assert.True(upward.Count == 0, $"{name} references {string.Join(", ", upward)}, which the map lists after it");
            seen.Add(name);
        }
    }

    private static readonly string[] EngineAndHost = ["Tolvi", "Tolvi.Engine", "Tolvi.Engine.Raylib", "Tolvi.Lua", "NetLib", "Tolvi.Desktop", "Tolvi.ContentTestHost", "tolvi-content-test-host", "Raylib-cs", "KeraLua"];

    [Fact]
    public void The_content_tool_knows_no_engine_project_and_no_host()
    {
        var tool = OurReferences(typeof(Tolvi.ContentTools.Program).Assembly);

        // The walk must first be shown to reach something: an empty result would satisfy the check
        // for forbidden names without proving anything.
        Assert.Contains("Tolvi.Content.Format", tool.Keys);
        Assert.Contains("Tolvi.Security", tool.Keys);
        Assert.Empty(tool.Keys.Intersect(EngineAndHost));
    }

    [Fact]
    public void The_desktop_references_no_executable()
    {
        var desktop = OurReferences(typeof(DesktopApp).Assembly);

        Assert.Contains("Tolvi", desktop.Keys);
        // A library has no entry point, an executable has one. The desktop itself is not in the
        // result unless an assembly it reaches refers back to it.
        Assert.Empty(desktop.Where(a => a.Value.EntryPoint is not null).Select(a => a.Key));
    }

    // Every assembly of this repository reached from the given one, by name.
    internal static Dictionary<string, Assembly> OurReferences(Assembly root)
    {
        var found = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>([root]);
        while (pending.TryPop(out var assembly))
        {
            foreach (var name in assembly.GetReferencedAssemblies())
            {
                // Skipping names already found ends the walk on shared or circular references.
                // Only platform prefixes are filtered, so package assemblies such as Raylib-cs
                // stay in the result and can be forbidden by name.
                if (name.Name is not { } simple || simple.StartsWith("System", StringComparison.Ordinal) || simple.StartsWith("Microsoft", StringComparison.Ordinal) || simple is "netstandard" or "mscorlib" || found.ContainsKey(simple))
                    continue;
                var referenced = Assembly.Load(name);
                found[simple] = referenced;
                pending.Push(referenced);
            }
        }
        return found;
    }

    [Fact]
    public void Every_namespace_of_a_project_begins_with_that_project_and_no_other()
    {
        // Longest names come first so that the most specific project wins: Tolvi.Engine.Raylib.X
        // also begins with Tolvi.Engine and Tolvi, and the first match is taken as its owner.
        var projects = ProjectFiles().Keys.OrderByDescending(p => p.Length).ToList();
        var wrong = new List<string>();
        foreach (var (project, file) in ProjectFiles())
        {
            foreach (var source in Directory.GetFiles(Path.GetDirectoryName(file)!, "*.cs", SearchOption.AllDirectories).Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)))
            {
                var declared = Namespace().Match(File.ReadAllText(source));
                // Files without a namespace, such as those with only global usings, have nothing
                // to check; in the others the first declaration counts.
                if (!declared.Success)
                    continue;
                var name = declared.Groups[1].Value;
                var owner = projects.FirstOrDefault(p => name == p || name.StartsWith(p + ".", StringComparison.Ordinal));
                if (owner != project)
                    wrong.Add($"{Path.GetRelativePath(RepositoryFolders.Root, source)}: {name}");
            }
        }
        Assert.True(wrong.Count == 0, "namespaces of another project:\n" + string.Join("\n", wrong));
    }

    // The table of docs/architecture.md, in its order: each project and the projects it references.
    private static List<(string Name, HashSet<string> References)> MapOfRecord()
    {
        var rows = new List<(string, HashSet<string>)>();
        foreach (var line in File.ReadLines(Path.Combine(RepositoryFolders.Root, "docs", "architecture.md")))
        {
            var cells = line.Split('|');
            // A row "| `A` | `B`, `C` |" splits into four cells, the outer two empty. The header
            // and the separator line drop out because their first cell has no backtick.
            if (cells.Length < 4 || !cells[1].Trim().StartsWith('`'))
                continue;
            var name = cells[1].Trim().Trim('`');
            // Only backticked names count as references, so a cell of plain words gives an empty
            // set.
            rows.Add((name, [.. Backticked().Matches(cells[2]).Select(m => m.Groups[1].Value)]));
        }
        return rows;
    }

    private static Dictionary<string, string> ProjectFiles() =>
        Directory.GetFiles(Path.Combine(RepositoryFolders.Root, "src"), "*.csproj", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetFileNameWithoutExtension(f), StringComparer.Ordinal);

    // The project references of one project file, with its own properties put in.
    private static HashSet<string> References(string projectFile)
    {
        var project = XDocument.Load(projectFile);
        var properties = project.Descendants("PropertyGroup").Elements().ToDictionary(e => e.Name.LocalName, e => e.Value);
        // An include of ../$(P)/$(P).csproj with P set to Lib becomes ../Lib/Lib.csproj and then
        // Lib. A property this file does not define keeps its $(...) text, which then shows up in
        // the failed comparison.
        return [.. project.Descendants("ProjectReference")
            .Select(r => Property().Replace((string)r.Attribute("Include")!, m => properties.GetValueOrDefault(m.Groups[1].Value, m.Value)))
            .Select(Path.GetFileNameWithoutExtension)
            .OfType<string>()];
    }

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Backticked();

    [GeneratedRegex(@"^namespace ([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex Namespace();

    [GeneratedRegex(@"\$\(([A-Za-z_]+)\)")]
    private static partial Regex Property();
}
