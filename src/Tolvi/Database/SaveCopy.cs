using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Tolvi.Engine.Diagnostics;
using Tolvi.Sqlite;

namespace Tolvi.Database;

/// <summary>
/// The last good copy of a database file: "&lt;file&gt;.lastgood" beside it, made with the library's online
/// backup from an open connection that was just checked, and written under a temporary name that
/// replaces the copy only once complete, so a failed or interrupted copy leaves the previous one.
/// </summary>
internal static partial class SaveCopy
{
    public const string Suffix = ".lastgood";

    public static string PathOf(string databasePath) => databasePath + Suffix;

    /// <summary>Replaces the copy of <paramref name="source"/>'s file with its present content; false (logged) when it could not.</summary>
    public static bool Keep(SQLiteConnection source, RawKey key)
    {
        var copy = PathOf(source.DatabasePath);
        var temporary = Temporary(copy);
        try
        {
            using (var destination = new SQLiteConnection(new SQLiteConfig(temporary, false, key, null, null, null)))
                source.BackupTo(destination);
            File.Move(temporary, copy, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is SQLiteException or IOException or UnauthorizedAccessException)
        {
            RemoveQuietly(temporary);
            RemoveQuietly(temporary + "-journal");
            Log.Warning($"[DB]: The copy of {source.DatabasePath} could not be kept: {e.Message}; the previous copy stays");
            return false;
        }
    }

    /// <summary>
    /// Puts the copy in place of <paramref name="databasePath"/>, which must be gone (moved aside); the copy's
    /// time, or null when there is no copy or it could not be put in place (logged).
    /// </summary>
    public static DateTime? Restore(string databasePath)
    {
        var copy = PathOf(databasePath);
        if (!File.Exists(copy))
            return null;
        var temporary = Temporary(databasePath);
        try
        {
            var time = File.GetLastWriteTimeUtc(copy);
            using (var from = File.OpenRead(copy))
            using (var to = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                from.CopyTo(to);
                to.Flush(flushToDisk: true);
            }
            File.Move(temporary, databasePath, overwrite: false);
            return time;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RemoveQuietly(temporary);
            Log.Error($"[DB]: The copy {copy} could not be put in place of {databasePath}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Removes what an interrupted copy, restore or open of <paramref name="databasePath"/> left behind: only
    /// our own temporary names ("….&lt;16 hex digits&gt;.tmp" with its journal, "….held").
    /// </summary>
    public static void RemoveLeftovers(string databasePath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(databasePath))!;
        if (!Directory.Exists(folder))
            return;
        var name = Path.GetFileName(databasePath);
        foreach (var file in Directory.EnumerateFiles(folder, name + "*"))
        {
            if (LeftoverPattern().IsMatch(Path.GetFileName(file)[name.Length..]))
                RemoveQuietly(file);
        }
    }

    private static string Temporary(string path) => $"{path}.{Convert.ToHexString(RandomNumberGenerator.GetBytes(8))}.tmp";

    /// <summary>Removes a temporary file of ours; a failure is logged, as the file is only in the way.</summary>
    public static void RemoveQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[DB]: The temporary file {path} could not be removed: {e.Message}");
        }
    }

    [GeneratedRegex(@"^(\.lastgood)?(\.[0-9A-F]{16}\.tmp(-journal)?|(-journal|-wal|-shm)?\.[0-9a-f]{32}\.held)$")]
    private static partial Regex LeftoverPattern();
}
