using System.Globalization;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Storage;
using Tolvi.Sqlite;

namespace Tolvi.Database;

// Keeping the player's file safe: the check at open, the last good copy, moving damage aside and
// restoring, and what the scripts are told about it.
public partial class SQLiteDatabase
{
    /// <summary>The journal and WAL files that belong to a database file and go where it goes.</summary>
    private static readonly string[] SideFileSuffixes = ["-journal", "-wal", "-shm"];

    private string _path = string.Empty;
    private RawKey? _key;
    private bool _damaged;
    private List<(string Suffix, string Held)> _heldSideFiles = [];

    /// <summary>
    /// What the last open found: "opened" (the file as it was), "fresh" (a new database), "restored" (the file
    /// was damaged, moved aside and replaced by its last good copy), "damaged" (moved aside with no usable copy:
    /// a fresh database took its place) or "closed" (the file could not be opened and was left alone).
    /// </summary>
    public string Recovery { get; private set; } = "closed";

    /// <summary>The same in words: "restored from the copy of 2027-01-04 15:36:00 UTC", "damaged and moved aside as island.db.damaged-…", "fresh", ….</summary>
    public string RecoveryNote { get; private set; } = "closed";

    /// <summary>When a restored copy was made, in seconds since 1970 (UTC); 0 unless <see cref="Recovery"/> is "restored".</summary>
    public long CopyTime { get; private set; }

    /// <summary>The name the damaged file was given when it was moved aside, or the empty text.</summary>
    public string MovedAside { get; private set; } = string.Empty;

    /// <summary>How many times this database was restored or started anew because of damage, at open or later while playing.</summary>
    public int Recoveries { get; private set; }

    /// <summary>Why the last operation failed: "full" (no space left), "damaged" (the next operation recovers), "error", or the empty text.</summary>
    public string LastFailure { get; private set; } = string.Empty;

    /// <summary>The library's message for the last failure, or the empty text.</summary>
    public string LastError { get; private set; } = string.Empty;

    /// <summary>
    /// Checks the database and, when it is sound, makes it its file's last good copy (replacing the previous
    /// one); false when it could not be checked or copied (logged).
    /// </summary>
    public bool KeepCopy() => KeepCheckedCopy();

    /// <summary>
    /// Closes the database, moves its file and its last good copy aside (kept, named "…unfit-&lt;time&gt;") and
    /// opens a fresh database in its place: for a file whose tables no longer fit the game. The name the
    /// old file was given, or null when there was none or it could not be moved (logged; the database is then closed).
    /// </summary>
    public string? StartAfresh()
    {
        var path = _path;
        CloseQuietly();
        string? aside;
        try
        {
            aside = AsideFiles.Move(path, "unfit", SideFileSuffixes);
            AsideFiles.Move(SaveCopy.PathOf(path), "unfit");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"[DB]: {path} could not be moved aside to start afresh: {e.Message}");
            Settle("closed", "closed");
            return null;
        }
        Log.Warning($"[DB]: {path} was moved aside as {aside ?? "(no file)"}; a fresh database starts in its place");
        if (TryOpen(path, out _))
            Settle("fresh", "fresh");
        return aside is null ? null : Path.GetFileName(aside);
    }

    private void OpenKept(string path)
    {
        SaveCopy.RemoveLeftovers(path);
        // NB: the library plays back or discards a journal or WAL before it finds the file damaged;
        // a copy taken first is what moves aside with the file if it is.
        _heldSideFiles = HoldSideFiles(path);
        try
        {
            OpenChecked(path);
        }
        finally
        {
            foreach (var (_, held) in _heldSideFiles)
                SaveCopy.RemoveQuietly(held);
            _heldSideFiles = [];
        }
    }

    private void OpenChecked(string path)
    {
        _path = path;
        var hadFile = HasContent(path);
        if (!hadFile && HasContent(SaveCopy.PathOf(path)))
        {
            Recover(path, File.Exists(path) ? "the file is empty" : "the file is missing");
            return;
        }
        if (!TryOpen(path, out var failure))
        {
            // NB: only damage may cost the player the file's place; a busy or locked one is alive.
            if (failure is Result.NonDBFile or Result.Corrupt)
                Recover(path, LastOpenProblem(failure.Value));
            return;
        }
        var sound = Check(out var problem);
        if (sound == false)
        {
            Recover(path, problem);
            return;
        }
        Settle(hadFile ? "opened" : "fresh", hadFile ? "opened" : "fresh");
        // An empty database is no better copy than one that failed to be put back (a full disk, say).
        if (sound == true && (hadFile || !File.Exists(SaveCopy.PathOf(path))))
            KeepCopyUnchecked();
    }

    /// <summary>Run first by every operation outside a transaction: forgets the last failure and recovers damage it found.</summary>
    private void BeforeOperation()
    {
        if (Connection.IsInTransaction)
            return;
        LastFailure = string.Empty;
        LastError = string.Empty;
        if (!_damaged)
            return;
        _damaged = false;
        Recover(_path, "a damaged page was found while playing");
    }

    private void NoteFailure(Exception e)
    {
        var result = (e as SQLiteException)?.Result;
        LastFailure = result switch
        {
            Result.Full => "full",
            Result.Corrupt or Result.NonDBFile => "damaged",
            _ => "error",
        };
        LastError = e.Message;
        if (LastFailure == "damaged" && Connection.IsOpen())
            _damaged = true;
    }

    /// <summary>Moves the damaged file aside and puts its last good copy, or a fresh database, in its place.</summary>
    private void Recover(string path, string problem)
    {
        CloseQuietly();
        string? aside;
        try
        {
            aside = AsideFiles.Move(path, "damaged", SideFileSuffixes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"[DB]: {path} is damaged ({problem}) and could not be moved aside ({e.Message}); it is left as it is, closed");
            Settle("closed", "closed");
            return;
        }
        if (aside is not null)
            KeepHeldSideFiles(aside);
        var asideName = aside is null ? string.Empty : Path.GetFileName(aside);
        var movedText = aside is null ? "" : $"; it was moved aside as {asideName}";
        if (SaveCopy.Restore(path) is { } time)
        {
            var copyProblem = "it does not open";
            if (TryOpen(path, out _) && Check(out copyProblem) == true)
            {
                var note = "restored from the copy of " + time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
                Settle("restored", note, time, asideName);
                Report($"[DB]: {path} is damaged ({problem}){movedText} and {note}");
                return;
            }
            CloseQuietly();
            DropBadCopy(path, copyProblem);
        }
        if (!TryOpen(path, out _))
        {
            Settle("closed", "closed");
            return;
        }
        Settle("damaged", aside is null ? "damaged and started anew" : "damaged and moved aside as " + asideName, null, asideName);
        Report($"[DB]: {path} is damaged ({problem}){movedText}; there is no good copy, and a fresh database took its place");
    }

    /// <summary>A copy that did not open soundly is kept aside too; the duplicate of it just put in place goes.</summary>
    private static void DropBadCopy(string path, string problem)
    {
        try
        {
            var aside = AsideFiles.Move(SaveCopy.PathOf(path), "damaged");
            File.Delete(path);
            Log.Error($"[DB]: The copy of {path} is damaged too ({problem}); it was moved aside as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[DB]: The damaged copy of {path} could not be moved aside: {e.Message}");
        }
    }

    /// <summary>True when the open database reads soundly, false when it is damaged (with the <paramref name="problem"/>), null when it could not be checked.</summary>
    private bool? Check(out string problem)
    {
        problem = string.Empty;
        try
        {
            var verdict = new SQLiteCommand(Connection, "PRAGMA quick_check").ExecuteScalar() as string;
            if (verdict != "ok")
            {
                problem = "the check found: " + verdict;
                return false;
            }
            // A file cut short at a page boundary reads as sound until a missing page is needed.
            if (!File.Exists(Connection.DatabasePath + "-wal"))
            {
                var pages = (long)new SQLiteCommand(Connection, "PRAGMA page_count").ExecuteScalar()!;
                var pageSize = (long)new SQLiteCommand(Connection, "PRAGMA page_size").ExecuteScalar()!;
                var length = new FileInfo(Connection.DatabasePath).Length;
                if (length != pages * pageSize)
                {
                    problem = $"the file has {length} bytes where its {pages} pages need {pages * pageSize}";
                    return false;
                }
            }
            return true;
        }
        catch (SQLiteException e) when (e.Result is Result.Corrupt or Result.NonDBFile)
        {
            problem = e.Message;
            return false;
        }
        catch (Exception e) when (e is SQLiteException or IOException)
        {
            Log.Warning($"[DB]: {Connection.DatabasePath} could not be checked: {e.Message}");
            return null;
        }
    }

    private bool KeepCheckedCopy()
    {
        if (!Connection.IsOpen() || Connection.IsInTransaction || _damaged)
            return false;
        switch (Check(out var problem))
        {
            case true:
                return KeepCopyUnchecked();
            case false:
                _damaged = true;
                Log.Warning($"[DB]: {Connection.DatabasePath} is damaged ({problem}); its last good copy is kept as it was");
                return false;
            default:
                return false;
        }
    }

    private bool KeepCopyUnchecked() => _key is { } key && SaveCopy.Keep(Connection, key);

    private void Settle(string recovery, string note, DateTime? copyTime = null, string movedAside = "")
    {
        Recovery = recovery;
        RecoveryNote = note;
        CopyTime = copyTime is { } time ? new DateTimeOffset(time, TimeSpan.Zero).ToUnixTimeSeconds() : 0;
        MovedAside = movedAside;
        if (recovery is "restored" or "damaged")
            Recoveries++;
    }

    private void CloseQuietly()
    {
        try
        {
            Connection.Dispose();
        }
        catch (SQLiteException e)
        {
            Log.Warning($"[DB]: Closing {Connection.DatabasePath} before moving it aside failed: {e.Message}");
        }
        Connection = new SQLiteConnection();
    }

    private static List<(string Suffix, string Held)> HoldSideFiles(string path)
    {
        var held = new List<(string, string)>();
        foreach (var suffix in SideFileSuffixes)
        {
            if (!HasContent(path + suffix) || !File.Exists(path))
                continue;
            var copy = $"{path}{suffix}.{Guid.NewGuid():N}.held";
            try
            {
                File.Copy(path + suffix, copy);
                held.Add((suffix, copy));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                SaveCopy.RemoveQuietly(copy);
                Log.Warning($"[DB]: {path}{suffix} could not be held back before the open: {e.Message}");
            }
        }
        // With a journal to play back, the file itself changes on opening: hold it as it was too.
        if (held.Count > 0)
        {
            var copy = $"{path}.{Guid.NewGuid():N}.held";
            try
            {
                File.Copy(path, copy);
                held.Add((string.Empty, copy));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                SaveCopy.RemoveQuietly(copy);
                Log.Warning($"[DB]: {path} could not be held back before the open: {e.Message}");
            }
        }
        return held;
    }

    /// <summary>The damaged file and the side files the library consumed on opening it go aside as they were on disk.</summary>
    private void KeepHeldSideFiles(string aside)
    {
        foreach (var (suffix, held) in _heldSideFiles)
        {
            // The file moved aside is the one the library had played a journal into: the held one is what was on disk.
            var main = suffix.Length == 0;
            if (!main && File.Exists(aside + suffix))
                continue;
            try
            {
                File.Move(held, aside + suffix, overwrite: main);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[DB]: {held} could not be moved beside {aside}: {e.Message}");
            }
        }
    }

    private static bool HasContent(string path) => File.Exists(path) && new FileInfo(path).Length > 0;

    private static string LastOpenProblem(Result failure) => failure == Result.NonDBFile ? "file is not a database" : "database disk image is malformed";
}
