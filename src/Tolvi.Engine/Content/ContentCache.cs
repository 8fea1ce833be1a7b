using System.Text;
using Tolvi.Content.Format;

namespace Tolvi.Engine.Content;

/// <summary>
/// The on-disk cache of the content system. Bundles are stored under their SHA-256, never under a
/// name from a catalogue, so nothing a catalogue says can reach outside this directory:
/// <code>
/// bundles/&lt;sha256&gt;            complete, verified bundles
/// partial/&lt;sha256&gt;.part       a download in progress (kept for resuming), with .etag beside it
/// catalogs/&lt;hash&gt;.json, .sig   downloaded catalogues and their signatures
/// catalogs/active, staged      the hash of the catalogue in use, and of one waiting for its content
/// </code>
/// A file becomes visible under bundles/ or as a pointer only by a rename of a complete temporary file.
/// </summary>
internal sealed class ContentCache
{
    public ContentCache(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(BundlesDirectory);
        Directory.CreateDirectory(PartialDirectory);
        Directory.CreateDirectory(CataloguesDirectory);
    }

    public string Root { get; }

    public string BundlesDirectory => Path.Combine(Root, "bundles");

    public string PartialDirectory => Path.Combine(Root, "partial");

    public string CataloguesDirectory => Path.Combine(Root, "catalogs");

    public string BundlePath(string sha256) => Path.Combine(BundlesDirectory, Checked(sha256));

    public string PartPath(string sha256) => Path.Combine(PartialDirectory, Checked(sha256) + ".part");

    public string EtagPath(string sha256) => Path.Combine(PartialDirectory, Checked(sha256) + ".etag");

    public string CataloguePath(string hash) => Path.Combine(CataloguesDirectory, Checked(hash) + ".json");

    public string SignaturePath(string hash) => Path.Combine(CataloguesDirectory, Checked(hash) + ".sig");

    /// <summary>The hash a pointer file ("active" or "staged") names, or null.</summary>
    public string? ReadPointer(string name)
    {
        var path = Path.Combine(CataloguesDirectory, name);
        if (!File.Exists(path))
            return null;
        var hash = File.ReadAllText(path).Trim();
        return ContentNames.IsSha256(hash) ? hash : null;
    }

    public void WritePointer(string name, string? hash)
    {
        var path = Path.Combine(CataloguesDirectory, name);
        if (hash is null)
        {
            File.Delete(path);
            return;
        }
        WriteAtomically(path, Encoding.ASCII.GetBytes(Checked(hash)));
    }

    /// <summary>Writes a temporary file beside <paramref name="path"/> and renames it into place.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Deletes bundles, partial downloads and catalogues that none of <paramref name="keep"/> needs.</summary>
    public void Prune(IReadOnlyCollection<Catalogue> keep)
    {
        var bundles = keep.SelectMany(c => c.Bundles).Select(b => b.Sha256).ToHashSet(StringComparer.Ordinal);
        var catalogues = keep.Select(c => c.Hash).ToHashSet(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(BundlesDirectory))
        {
            if (!bundles.Contains(Path.GetFileName(file)))
                File.Delete(file);
        }
        foreach (var file in Directory.EnumerateFiles(PartialDirectory))
        {
            if (!bundles.Contains(Path.GetFileNameWithoutExtension(file)))
                File.Delete(file);
        }
        foreach (var file in Directory.EnumerateFiles(CataloguesDirectory))
        {
            var extension = Path.GetExtension(file);
            if (extension is ".json" or ".sig" or ".tmp" && !catalogues.Contains(Path.GetFileNameWithoutExtension(file)))
                File.Delete(file);
        }
    }

    private static string Checked(string sha256) =>
        ContentNames.IsSha256(sha256) ? sha256 : throw new ContentException($"'{sha256}' is not a SHA-256");
}
