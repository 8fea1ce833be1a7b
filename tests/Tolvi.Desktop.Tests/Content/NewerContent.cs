using Tolvi.Content;
using Tolvi.Content.Format;
using Tolvi.Content.Format.Settings;
using Tolvi.ContentBuild;
using Tolvi.Desktop.Content;
using Tolvi.Engine.Content;
using Tolvi.Startup;
using Tolvi.TestKit;

namespace Tolvi.Desktop.Tests.Content;

/// <summary>The sample content, changed by a test and built into a content build numbered above the one the executable ships.</summary>
internal static class NewerContent
{
    /// <summary>Copies the content source under <paramref name="directory"/>, lets <paramref name="change"/> edit it, and builds it; returns the build folder.</summary>
    public static string Build(string directory, Action<string> change)
    {
        var contentSource = ContentFolder.Locate();
        var source = Path.Combine(directory, "newer-source");
        ContentTestKit.CopyDirectory(contentSource, source);
        change(source);
        SecuritySettings.Apply(BuildSettings.Current);
        var shipped = Catalogue.Parse(File.ReadAllBytes(Path.Combine(ContentSetup.BuiltInDirectory(BuildSettings.Current), ContentSystem.CatalogueFile)));
        var built = Path.Combine(directory, "newer-build");
        var developmentKey = Path.Combine(Path.GetDirectoryName(contentSource)!, "artifacts", "dev-keys", "content-signing.pem");
        using (var key = SigningKeys.LoadOrCreateDevelopmentKey(developmentKey))
            new ContentBuilder(key) { BuildNumber = shipped.Build + 1 }.Build(source, built);
        return built;
    }

    /// <summary>Replaces <paramref name="from"/> by <paramref name="to"/> in a text file of the source.</summary>
    public static void Replace(string source, string key, string from, string to)
    {
        var path = Path.Combine(source, key);
        File.WriteAllText(path, File.ReadAllText(path).Replace(from, to, StringComparison.Ordinal));
    }
}
