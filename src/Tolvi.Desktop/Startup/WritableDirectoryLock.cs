namespace Tolvi.Desktop.Startup;

/// <summary>
/// One game per writable directory: a lock file held open, unshared, for the whole run. The OS
/// releases it when the process ends, killed or not, so a stale lock never blocks a later start.
/// </summary>
internal static class WritableDirectoryLock
{
    public const string FileName = "tolvi.lock";

    /// <summary>The held lock, or null when another process holds it.</summary>
    public static FileStream? TryAcquire(string directory)
    {
        Directory.CreateDirectory(directory);
        try
        {
            return new FileStream(Path.Combine(directory, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
