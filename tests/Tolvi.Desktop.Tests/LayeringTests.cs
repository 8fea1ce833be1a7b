using Tolvi.ContentTools.Build;

namespace Tolvi.Desktop.Tests;

/// <summary>Which assemblies the content tool and the desktop are built against.</summary>
public sealed class LayeringTests
{
    // The tool runs the content's script tests in the game's script environment, so it may know the
    // host; it never knows the window or the desktop executable.
    [Fact]
    public void The_content_tool_knows_no_window_and_the_desktop_references_no_executable()
    {
        var tool = typeof(ContentBuilder).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        var desktop = typeof(DesktopApp).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();

        Assert.DoesNotContain(tool, name => name!.StartsWith("Tolvi.Engine.Raylib", StringComparison.Ordinal) || name!.StartsWith("Raylib", StringComparison.Ordinal) || name == "Tolvi.Desktop");
        Assert.Contains("Tolvi.Content.Format", tool);
        Assert.DoesNotContain("tolvi-content", desktop);
    }
}
