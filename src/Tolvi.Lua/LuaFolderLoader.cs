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
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return (ref string chunkName) =>
        {
            string name = chunkName;
            if (name.Length == 0 || name.Contains("..", StringComparison.Ordinal) || name.Contains('\\') || name.Contains('\0') || Path.IsPathRooted(name))
                return null;
            string path = Path.GetFullPath(Path.Combine(root, name.Replace('.', '/') + ".lua"));
            return path.StartsWith(root, StringComparison.Ordinal) && File.Exists(path) ? File.ReadAllBytes(path) : null;
        };
    }
}
