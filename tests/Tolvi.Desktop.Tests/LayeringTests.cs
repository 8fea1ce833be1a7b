/*
 * Reflection walks over the assembly reference graph check what the content tool and the desktop
 * reach. Both tests pass a root assembly to OurReferences and judge the map it returns, one by
 * assembly names, the other by whether an assembly has an entry point.
 */
using System.Reflection;

namespace Tolvi.Desktop.Tests;

/// <summary>Which assemblies the content tool and the desktop are built against, directly or through a library.</summary>
[Collection(nameof(LayeringTests))]
public sealed class LayeringTests
{
    private static readonly string[] EngineAndHost = ["Tolvi", "Tolvi.Engine", "Tolvi.Engine.Raylib", "Tolvi.Lua", "NetLib", "Tolvi.Desktop", "Tolvi.ContentTestHost", "tolvi-content-test-host", "Raylib-cs", "KeraLua"];

    [Fact]
    public void The_content_tool_knows_no_engine_project_and_no_host()
    {
        var tool = OurReferences(typeof(Tolvi.ContentTools.Program).Assembly);

        Assert.Contains("Tolvi.Content.Format", tool.Keys);
        Assert.Contains("Tolvi.Security", tool.Keys);
        // The two Contains checks above matter here: a walk that found nothing would otherwise
        // pass this one.
        Assert.Empty(tool.Keys.Intersect(EngineAndHost));
    }

    [Fact]
    public void The_desktop_references_no_executable()
    {
        var desktop = OurReferences(typeof(DesktopApp).Assembly);

        Assert.Contains("Tolvi", desktop.Keys);
        Assert.Empty(desktop.Where(a => a.Value.EntryPoint is not null).Select(a => a.Key));
    }

    // Every assembly of this repository reached from the given one, by name.
    private static Dictionary<string, Assembly> OurReferences(Assembly root)
    {
        var found = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>([root]);
        // A name is recorded before its assembly is pushed, so each is expanded once and circular
        // references end. The root is in the result only if something reached refers back to it.
        while (pending.TryPop(out var assembly))
        {
            foreach (var name in assembly.GetReferencedAssemblies())
            {
                // Skipped assemblies are not followed either; third-party ones such as Raylib-cs
                // stay in.
                if (name.Name is not { } simple || simple.StartsWith("System", StringComparison.Ordinal) || simple.StartsWith("Microsoft", StringComparison.Ordinal) || simple is "netstandard" or "mscorlib" || found.ContainsKey(simple))
                    continue;
                var referenced = Assembly.Load(name);
                found[simple] = referenced;
                pending.Push(referenced);
            }
        }
        return found;
    }
}
