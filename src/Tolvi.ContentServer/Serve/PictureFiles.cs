using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;

namespace Tolvi.ContentServer.Serve;

/// <summary>
/// The pictures of one folder, served by plain name ("/pictures/postcard.png"): a name is letters,
/// digits, "_" and "-" with a .png or .jpg ending, so no request reaches a file outside the folder or
/// in a folder below it, and a link inside the folder is not followed.
/// </summary>
public sealed partial class PictureFiles
{
    public const string Route = "/pictures/";

    private readonly string _root;

    public PictureFiles(string directory) => _root = Path.GetFullPath(directory);

    /// <summary>The picture's file, or null when the name is not a picture name or names no plain file of the folder.</summary>
    public string? Find(string name)
    {
        if (!NamePattern().IsMatch(name))
            return null;
        var file = new FileInfo(Path.Combine(_root, name));
        // NB: the pattern already keeps the name inside the folder; this guards against a later change of it.
        if (!string.Equals(file.DirectoryName, _root, StringComparison.Ordinal) || !file.Exists || file.LinkTarget is not null)
            return null;
        return file.FullName;
    }

    internal IResult Serve(string name)
    {
        if (Find(name) is not { } path)
            return Results.NotFound();
        var type = path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg";
        return TypedResults.PhysicalFile(path, type);
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}\\.(png|jpg|jpeg)$", RegexOptions.IgnoreCase)]
    private static partial Regex NamePattern();
}
