/*
 * Checks that the path helpers put a slash after the writable directory and the cache directory,
 * and that FileHelper.RemoveFile answers true for a file it deleted and false for a directory or a
 * missing, empty or null path.
 */
using Tolvi.Startup;

namespace Tolvi.Tests.Startup;

public class FileHelperTests
{
    public FileHelperTests() => _ = TestEnvironment.WritableDirectory;

    [Fact]
    public void Paths_end_in_a_separator_and_the_cache_directory()
    {
        Assert.Equal(TestEnvironment.WritableDirectory + "/", PathHelper.GetWritablePath());
        Assert.Equal(TestEnvironment.WritableDirectory + "/cdn/", PathHelper.GetCdnPath());
    }

    [Fact]
    public void RemoveFile_deletes_only_existing_files_and_never_raises()
    {
        var path = TestEnvironment.PathOf(TestEnvironment.UniqueName("remove"));
        File.WriteAllText(path, "x");
        Assert.True(FileHelper.RemoveFile(path));
        Assert.False(File.Exists(path));

        // A directory now stands where the file was. File.Delete raises on a directory, so
        // RemoveFile has to turn that case into false.
        Directory.CreateDirectory(path);
        Assert.False(FileHelper.RemoveFile(path));
        Assert.True(Directory.Exists(path));

        Assert.False(FileHelper.RemoveFile(path + "-missing"));
        Assert.False(FileHelper.RemoveFile(""));
        Assert.False(FileHelper.RemoveFile(null));
    }
}
