/*
 * Checks on temporary folder trees how ContentFolder.Locate climbs from a start folder to the
 * content folder, and that without an argument it finds the repository's own.
 */
using Tolvi.Desktop.Content;

namespace Tolvi.Desktop.Tests.Content;

[Collection(nameof(ContentFolderTests))]
public sealed class ContentFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tolvi-content-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_nearest_content_folder_with_assets_above_the_start_is_used()
    {
        Directory.CreateDirectory(Path.Combine(_root, "content", "Assets"));
        // This folder is nearer to the start than the one in the root but has no Assets inside, so
        // the search must pass it by.
        Directory.CreateDirectory(Path.Combine(_root, "a", "content"));
        var start = Directory.CreateDirectory(Path.Combine(_root, "a", "b", "c")).FullName;

        Assert.Equal(Path.Combine(_root, "content"), ContentFolder.Locate(start));
    }

    [Fact]
    public void No_content_folder_is_an_error_naming_the_start()
    {
        // Holds only while no folder above the temporary directory has a content folder with
        // Assets.
        var start = Directory.CreateDirectory(Path.Combine(_root, "x")).FullName;

        var error = Assert.Throws<ContentNotFoundException>(() => ContentFolder.Locate(start));

        Assert.Contains(start, error.Message);
    }

    [Fact]
    public void The_test_run_finds_the_repository_content()
    {
        var content = ContentFolder.Locate();

        Assert.True(File.Exists(Path.Combine(content, "Assets", "Scenes", "Demo.scene.json")), content);
    }
}
