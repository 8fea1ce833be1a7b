using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Platform;

/// <summary>How the desktop stand-ins keep their state in the writable directory: whole files, replaced at once, so a crash leaves the old one or the new one.</summary>
public static class StandInFiles
{
    /// <param name="ownerOnly">Readable by this user only (a secret), where the system has such modes.</param>
    public static void WriteAtomically(string path, string text, bool ownerOnly = false) => WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(text), ownerOnly);

    public static void WriteAtomically(string path, byte[] bytes, bool ownerOnly = false)
    {
        var temp = path + ".tmp";
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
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
