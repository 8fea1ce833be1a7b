using Tolvi.Engine.Core;

namespace Tolvi.ScriptHost;

/// <summary>
/// Where file names that scripts give may lead: only inside the writable directory (which holds the
/// content cache too). A bare or relative name is taken from the writable directory; links are
/// followed before the check, so a link inside cannot lead outside.
/// </summary>
public static class ScriptPaths
{
    /// <summary>The full path for <paramref name="path"/>, checked to lie inside the writable directory.</summary>
    /// <exception cref="UnauthorizedAccessException">The path leads outside the writable directory.</exception>
    /// <exception cref="ArgumentException">The path is empty or malformed.</exception>
    public static string Resolve(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new ArgumentException("a file path is required");
        if (path.Contains('\0'))
            throw new ArgumentException("a file path may not contain a NUL character");
        var root = RealPath(Path.GetFullPath(Application.WritableDirectory));
        var full = RealPath(Path.GetFullPath(path, root));
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            throw new UnauthorizedAccessException($"'{path}' is outside the writable directory; scripts reach files there only");
        return full;
    }

    /// <summary>As <see cref="Resolve(string?)"/>, in the form the script bridge asks for (name, written or not).</summary>
    public static string Resolve(string path, bool write) => Resolve(path);

    /// <summary>
    /// A store or database name: a file name inside the writable directory, optionally under folders
    /// of it ("saves/slot1", with "/" only). A name with "..", ".", an empty part, a backslash, a drive
    /// or a root is refused, and so is one whose folders are links that lead outside.
    /// </summary>
    /// <exception cref="ArgumentException">The name is not a plain file name inside the writable directory.</exception>
    public static string StoreFile(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('\\') || name.Contains(':') || name.Contains('\0') || Path.IsPathRooted(name)
            || name.Split('/').Any(part => part is "" or "." or ".."))
            throw new ArgumentException($"'{name}' is not a plain file name: store and database names are names inside the writable directory");
        try
        {
            return Resolve(name);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new ArgumentException($"'{name}' is not a plain file name: {e.Message}");
        }
    }

    /// <summary>The path with every link on the way replaced by where it leads (parts that do not exist yet stay as written).</summary>
    private static string RealPath(string full)
    {
        var root = Path.GetPathRoot(full)!;
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.Exists && info.LinkTarget is not null)
                current = Path.GetFullPath(info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? current);
        }
        return current;
    }
}
