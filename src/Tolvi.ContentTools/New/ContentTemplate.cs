namespace Tolvi.ContentTools.New;

/// <summary>The smallest content source folder that builds and starts, written by <c>tolvi-content new DIR</c>.</summary>
public static class ContentTemplate
{
    private const string ResourcePrefix = "ContentTemplate/";

    /// <summary>Writes the folder into <paramref name="directory"/>, which must be empty or not yet there; 0 when written.</summary>
    /// <exception cref="IOException">The folder holds files already, or cannot be written.</exception>
    public static int Write(string directory)
    {
        var root = Path.GetFullPath(directory);
        if (Directory.Exists(root) && Directory.EnumerateFileSystemEntries(root).Any())
            throw new IOException($"{root} is not empty; new writes only into an empty or new folder");
        var assembly = typeof(ContentTemplate).Assembly;
        var written = 0;
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var path = Path.Combine(root, name[ResourcePrefix.Length..]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var resource = assembly.GetManifestResourceStream(name)!;
            using var file = File.Create(path);
            resource.CopyTo(file);
            written++;
        }
        Console.WriteLine($"wrote {written} files into {root}; 'tolvi-content check {directory}' checks them and README.md there says what each is");
        return 0;
    }
}
