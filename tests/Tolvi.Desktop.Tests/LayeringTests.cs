using Tolvi.ContentTools.Build;

namespace Tolvi.Desktop.Tests;

/// <summary>Which assemblies the content tool and the desktop are built against.</summary>
public sealed class LayeringTests
{
    [Fact]
    public void The_content_tool_knows_no_engine_and_the_desktop_references_no_executable()
    {
        var tool = typeof(ContentBuilder).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        var desktop = typeof(DesktopApp).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();

        Assert.DoesNotContain(tool, name => name!.StartsWith("Tolvi.Engine", StringComparison.Ordinal) || name == "Tolvi");
        Assert.Contains("Tolvi.Content.Format", tool);
        Assert.DoesNotContain("tolvi-content", desktop);
    }
}
