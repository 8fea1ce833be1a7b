using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Content;

/// <summary>Writes loose files of the local content cache through a temporary file beside the target.</summary>
public static class CDNWriter
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to "temp_" + the file name in the target's directory (made when
    /// missing), then moves it over <paramref name="fullPath"/>; calls <paramref name="callback"/> on the
    /// game thread with true on success and false on failure.
    /// </summary>
    public static void WriteFileBytesAsync(string? fullPath, byte[]? bytes, Action<bool>? callback)
    {
        if (string.IsNullOrEmpty(fullPath) || bytes is null)
        {
            Log.Error("write file error: content or path is null");
            callback?.Invoke(false);
            return;
        }
        var directory = Path.GetDirectoryName(fullPath);
        if (directory is null)
        {
            Log.Error("write file error: directory is null");
            callback?.Invoke(false);
            return;
        }
        CreateDirectoryIfNotExist(fullPath);
        var temporary = Path.Combine(directory, "temp_" + Path.GetFileName(fullPath));
        var runtime = EngineRuntime.Current;
        _ = Write(temporary, bytes).ContinueWith(write => runtime.Post(() =>
        {
            if (write.Result is { } error)
            {
                Log.Error("write file " + fullPath + " exception: " + error.Message);
                callback?.Invoke(false);
                return;
            }
            // NB: one rename replaces the old file, so the target is always the old file or the whole new one.
            File.Move(temporary, fullPath, overwrite: true);
            callback?.Invoke(true);
        }), TaskScheduler.Default);
    }

    private static async Task<Exception?> Write(string temporary, byte[] bytes)
    {
        try
        {
            await using var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.Asynchronous);
            await stream.WriteAsync(bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e;
        }
    }

    private static void CreateDirectoryIfNotExist(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
            return;
        var directory = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory))
            Directory.CreateDirectory(directory);
    }
}
