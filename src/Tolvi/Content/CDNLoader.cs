using System.Text;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Security;

namespace Tolvi.Content;

/// <summary>Reads loose files of the local content cache as text, deciphering enciphered data files.</summary>
public static class CDNLoader
{
    /// <summary>
    /// Reads <paramref name="fullPath"/> off the game thread and calls <paramref name="callback"/> on
    /// it with the text, or null when the file is missing or cannot be read. A ".bytes" file under a
    /// "/Data/" directory that does not hold JSON is deciphered.
    /// </summary>
    public static void LoadText(string fullPath, Action<string?>? callback)
    {
        if (!File.Exists(fullPath))
        {
            Log.Info("CDNLoader LoadText " + fullPath + " not exist");
            callback?.Invoke(null);
            return;
        }
        var runtime = EngineRuntime.Current;
        _ = Read(fullPath).ContinueWith(read => runtime.Post(() => callback?.Invoke(read.Result)), TaskScheduler.Default);
    }

    private static async Task<string?> Read(string fullPath)
    {
        try
        {
            byte[] bytes;
            await using (var stream = new FileStream(fullPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 4096, FileOptions.Asynchronous))
            {
                bytes = new byte[checked((int)stream.Length)];
                await stream.ReadExactlyAsync(bytes);
            }
            var text = Encoding.UTF8.GetString(bytes);
            if (fullPath.EndsWith(".bytes", StringComparison.Ordinal) && fullPath.Contains("/Data/", StringComparison.Ordinal) && !Crypt.IsJsonStart(text))
                text = Encoding.UTF8.GetString(Crypt.CryptBytes(bytes)!);
            return text;
        }
        catch (Exception)
        {
            // Unreadable, locked, too large or undecodable: reported as null, without a log line.
            return null;
        }
    }
}
