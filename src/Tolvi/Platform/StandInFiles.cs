using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Platform;

/// <summary>How the desktop stand-ins keep their state in the writable directory: whole files, replaced at once, so a crash leaves the old one or the new one.</summary>
public static class StandInFiles
{
    public static void WriteAtomically(string path, string text) => WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            // NB: on disk before the rename, or a power loss can leave an empty file in its place.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    public static void Write<T>(string path, T value, JsonTypeInfo<T> type) => WriteAtomically(path, JsonSerializer.Serialize(value, type));

    /// <summary>The file's value; <paramref name="missing"/> when there is none, and also, with an error in the log, when it is damaged.</summary>
    public static T Read<T>(string path, JsonTypeInfo<T> type, T missing)
    {
        if (!File.Exists(path))
            return missing;
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), type) ?? missing;
        }
        catch (JsonException e)
        {
            Log.Error($"[{Path.GetFileName(path)}] the file is damaged and is read as empty: {e.Message}");
            return missing;
        }
    }
}
