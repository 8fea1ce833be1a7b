namespace Tolvi.Desktop.Content;

/// <summary>
/// Finds the content source folder ("content", holding "Assets/…"): beside the executable or in
/// the nearest folder above it, so that runs from the build output and from the test runner both
/// use the repository's content.
/// </summary>
public static class ContentFolder
{
    public const string Name = "content";

    public static string Locate() => Locate(AppContext.BaseDirectory);

    /// <summary>
    /// The content source folder of a checkout; for a published game, which ships its content build
    /// but not the source, the executable's own folder (where no update-service file says otherwise).
    /// </summary>
    public static string LocateOrExecutableFolder() =>
        Find(AppContext.BaseDirectory) ?? AppContext.BaseDirectory;

    /// <summary>The first "content" folder with an "Assets" folder in it, from <paramref name="start"/> upwards.</summary>
    public static string Locate(string start) =>
        Find(start) ?? throw new ContentNotFoundException($"no content folder ('{Name}/Assets') was found in '{start}' or any folder above it");

    private static string? Find(string start)
    {
        for (var directory = new DirectoryInfo(Path.GetFullPath(start)); directory is not null; directory = directory.Parent)
        {
            var candidate = Path.Combine(directory.FullName, Name);
            if (Directory.Exists(Path.Combine(candidate, "Assets")))
                return candidate;
        }
        return null;
    }
}
