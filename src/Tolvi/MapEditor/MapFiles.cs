using System.Text;
using System.Text.RegularExpressions;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.MapEditor;

/// <summary>
/// The map files of the content source, by name: "island1" is "island1.json" in <see cref="Folder"/>.
/// Names are plain words, so no name reaches a file outside the folder; a save goes through a
/// temporary file and one rename, so a map on disk is always the old one or the whole new one.
/// </summary>
public static partial class MapFiles
{
    /// <summary>The maps folder of this run ("Assets/Maps" of the content source); null until the run sets it.</summary>
    public static string? Folder { get => Run.Folder; set => Run.Folder = value; }

    /// <summary>The map the editor opens when it starts; null or empty starts with a new map.</summary>
    public static string? StartMap { get => Run.StartMap; set => Run.StartMap = value; }

    /// <summary>The names of the maps in the folder, sorted; none when there is no folder.</summary>
    public static IReadOnlyList<string> List()
    {
        if (Folder is null || !Directory.Exists(Folder))
            return [];
        return [.. Directory.EnumerateFiles(Folder, "*.json")
            .Select(Path.GetFileNameWithoutExtension)
            .OfType<string>()
            .Where(IsValidName)
            .Order(StringComparer.Ordinal)];
    }

    /// <summary>Letters, digits, "_" and "-", 1 to 64 of them.</summary>
    public static bool IsValidName(string? name) => name is not null && NamePattern().IsMatch(name);

    /// <summary>Reads and checks a map.</summary>
    /// <exception cref="MapFormatException">The name is not a map name, the file is missing or unreadable, or the map breaks the format.</exception>
    public static MapDocument Open(string name, IReadOnlySet<string>? knownElements = null)
    {
        var path = PathOf(name);
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new MapFormatException($"map '{name}' cannot be read: {e.Message}", e);
        }
        try
        {
            return MapDocument.Parse(text, knownElements);
        }
        catch (MapFormatException e)
        {
            throw new MapFormatException($"map '{name}': {e.Message}", e);
        }
    }

    /// <summary>Writes a map; the old file stays whole until the new one is on disk.</summary>
    /// <exception cref="MapFormatException">The name is not a map name.</exception>
    /// <exception cref="IOException">The folder cannot be written; the old file is untouched.</exception>
    public static void Save(string name, MapDocument map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var path = PathOf(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(map.ToJson()));
                // NB: the bytes must be on disk before the rename, or a power loss can leave an empty map in place.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            throw new IOException($"map '{name}' cannot be saved: {e.Message}", e);
        }
        Log.Info($"[MapFiles] saved map '{name}' ({map.Tiles.Count} tiles, {map.Elements.Count} elements, {map.Fogs.Count} fog areas)");
    }

    private static string PathOf(string name)
    {
        if (!IsValidName(name))
            throw new MapFormatException($"'{name}' is not a map name: use 1 to 64 letters, digits, '_' or '-'");
        var folder = Folder ?? throw new MapFormatException("this run has no maps folder");
        return Path.Combine(folder, name + ".json");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[MapFiles] temporary file '{path}' is left behind: {e.Message}");
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex NamePattern();

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public string? Folder;
        public string? StartMap;
    }
}
