namespace Tolvi.TestSupport.Content;

/// <summary>Where the repository's own files are, seen from a test's output folder.</summary>
public static class RepositoryFolders
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tolvi.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository root (Tolvi.slnx)");
    }
}
