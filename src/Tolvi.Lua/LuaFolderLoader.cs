namespace Tolvi.Lua;

/// <summary>Module loaders over a folder of Lua source files.</summary>
public static class LuaFolderLoader
{
    /// <summary>
    /// A loader that finds module "a.b" as "a/b.lua" under <paramref name="folder"/> and nowhere
    /// else: a name that would climb out of the folder (".." or a root) is not found. The files are
    /// loaded as text chunks like every other module.
    /// </summary>
    public static LuaModuleLoader For(string folder)
    {
        return (ref string chunkName) => FileOf(folder, chunkName) is { } path ? File.ReadAllBytes(path) : null;
    }

    /// <summary>The full path of module <paramref name="module"/>'s file under <paramref name="folder"/>, or null when it has none there.</summary>
    public static string? FileOf(string folder, string module)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        if (module.Length == 0 || module.Contains("..", StringComparison.Ordinal) || module.Contains('\\') || module.Contains('\0') || Path.IsPathRooted(module))
            return null;
        string path = Path.GetFullPath(Path.Combine(root, module.Replace('.', '/') + ".lua"));
        return path.StartsWith(root, StringComparison.Ordinal) && File.Exists(path) ? path : null;
    }
}
