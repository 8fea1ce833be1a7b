using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tolvi.Sqlite;

namespace Tolvi.Database;

/// <summary>
/// An open SQLCipher connection: opened, keyed and checked at construction, with a 1 s busy
/// time-out, one level of transaction, and a time watch that commands use to report their duration.
/// One thread at a time.
/// </summary>
public class SQLiteConnection : IDisposable
{
    /// <summary>The handle of a closed connection.</summary>
    public static readonly IntPtr NullHandle = IntPtr.Zero;

    /// <summary>The first version with <c>sqlite3_close_v2</c> (3.7.14).</summary>
    private const int CloseV2Version = 3007014;

    private static readonly Result[] RollbackOnBeginFailure = [Result.IOError, Result.Full, Result.Busy, Result.NoMem, Result.Interrupt];

    private TimeSpan _busyTimeout;
    private int _transactionDepth;

    /// <summary>A closed connection.</summary>
    public SQLiteConnection()
    {
        DatabasePath = string.Empty;
    }

    /// <summary>Opens <paramref name="databasePath"/> (read-write, created if missing) under the text key <paramref name="key"/>.</summary>
    public SQLiteConnection(string databasePath, string? key)
        : this(new SQLiteConfig(databasePath, false, key, null, null, null))
    {
    }

    /// <summary>Opens, applies the key and reads the schema once, so a wrong key or a file that is not a database fails here.</summary>
    public SQLiteConnection(SQLiteConfig conf)
    {
        ArgumentNullException.ThrowIfNull(conf);
        if (string.IsNullOrEmpty(conf.DatabasePath))
            throw new ArgumentException("DatabasePath must be specified", nameof(conf));
        DatabasePath = conf.DatabasePath;
        LibVersionNumber = SQLiteBasic.LibVersionNumber();

        var path = Encoding.UTF8.GetBytes(conf.DatabasePath + "\0");
        var result = SQLiteBasic.Open(path, out var handle, (int)conf.OpenFlags, conf.VfsName);
        if (result != Result.OK)
        {
            // A failed open may still hand back a handle that must be released.
            if (handle != NullHandle)
                SQLiteBasic.Close(handle);
            throw new SQLiteException(result, string.Format(CultureInfo.InvariantCulture, "Could not open database file: {0} ({1})", DatabasePath, result));
        }
        Handle = handle;
        try
        {
            StoreDateTimeAsTicks = conf.StoreDateTimeAsTicks;
            StoreTimeSpanAsTicks = conf.StoreTimeSpanAsTicks;
            DateTimeStringFormat = conf.DateTimeStringFormat;
            DateTimeStyle = conf.DateTimeStyle;
            BusyTimeout = TimeSpan.FromSeconds(1);
            conf.PreKeyAction?.Invoke(this);
            ApplyKey(conf.Key);
            conf.PostKeyAction?.Invoke(this);
            // NB: the key is only checked when a page is read; read one now rather than fail on first use.
            new SQLiteCommand(this, "SELECT count(*) FROM sqlite_master").ExecuteScalar();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public IntPtr Handle { get; private set; } = NullHandle;

    public string DatabasePath { get; }

    public int LibVersionNumber { get; }

    public bool StoreDateTimeAsTicks { get; }

    public bool StoreTimeSpanAsTicks { get; }

    public string DateTimeStringFormat { get; } = SQLiteConfig.DefaultDateTimeStringFormat;

    public DateTimeStyles DateTimeStyle { get; }

    public Stopwatch? TimeWatch { get; private set; }

    /// <summary>How long the last command took, in milliseconds (with the time watch enabled).</summary>
    public long ElapsedMilliseconds { get; private set; }

    /// <summary>How long a statement waits for a locked database before it fails with <see cref="Result.Busy"/>.</summary>
    public TimeSpan BusyTimeout
    {
        get => _busyTimeout;
        set
        {
            _busyTimeout = value;
            if (Handle != NullHandle)
                SQLiteBasic.BusyTimeout(Handle, (int)value.TotalMilliseconds);
        }
    }

    public bool IsOpen() => Handle != NullHandle;

    /// <summary>Whether a transaction begun by <see cref="BeginTransaction"/> is still open.</summary>
    public bool IsInTransaction => Volatile.Read(ref _transactionDepth) != 0;

    /// <summary>Copies the whole database, as of now, into <paramref name="destination"/> with the library's online backup.</summary>
    public void BackupTo(SQLiteConnection destination)
    {
        var backup = SQLiteBasic.BackupInit(destination.Handle, "main", Handle, "main");
        if (backup == IntPtr.Zero)
            throw new SQLiteException(Result.Error, SQLiteBasic.GetErrMsg(destination.Handle));
        var step = SQLiteBasic.BackupStep(backup, -1);
        var finish = SQLiteBasic.BackupFinish(backup);
        if (step != Result.Done)
            throw new SQLiteException(step, $"the copy stopped: {step}");
        SQLiteBasic.Check(finish, Result.OK, destination.Handle);
    }

    public void EnableTimeWatch() => TimeWatch ??= new Stopwatch();

    public void StartTimeWatch() => TimeWatch?.Restart();

    public void StopTimeWatch()
    {
        if (TimeWatch is null)
            return;
        TimeWatch.Stop();
        ElapsedMilliseconds = TimeWatch.ElapsedMilliseconds;
    }

    /// <summary>Begins a transaction; only one can be open at a time.</summary>
    public void BeginTransaction()
    {
        if (Interlocked.CompareExchange(ref _transactionDepth, 1, 0) != 0)
            throw new InvalidOperationException("Cannot begin a transaction while already in a transaction.");
        try
        {
            Execute("begin transaction");
        }
        catch (Exception e)
        {
            Interlocked.Exchange(ref _transactionDepth, 0);
            if (e is SQLiteException sqlite && RollbackOnBeginFailure.Contains(sqlite.Result))
                RollbackQuietly();
            throw;
        }
    }

    /// <summary>Commits the open transaction; a failed commit is rolled back and its error passed on.</summary>
    public void Commit()
    {
        if (Interlocked.Exchange(ref _transactionDepth, 0) == 0)
            return;
        try
        {
            Execute("commit");
        }
        catch
        {
            RollbackQuietly();
            throw;
        }
    }

    /// <summary>Rolls the whole open transaction back.</summary>
    public void RollbackTo()
    {
        if (Interlocked.Exchange(ref _transactionDepth, 0) > 0)
            Execute("rollback");
    }

    /// <summary>Closes the connection; a failed close raises, and the handle is released in every case.</summary>
    public void Dispose()
    {
        if (Handle == NullHandle)
            return;
        try
        {
            var result = LibVersionNumber >= CloseV2Version ? SQLiteBasic.Close2(Handle) : SQLiteBasic.Close(Handle);
            SQLiteBasic.Check(result, Result.OK, Handle);
        }
        finally
        {
            Handle = NullHandle;
        }
    }

    private void ApplyKey(object? key)
    {
        switch (key)
        {
            case null:
                return;
            case string text:
                Execute("pragma key = " + Quote(text));
                return;
            case RawKey raw:
                Execute("pragma key = \"x'" + Convert.ToHexString(raw.Key) + Convert.ToHexString(raw.Salt) + "'\"");
                return;
            case byte[] bytes:
                if (bytes.Length != 32)
                    throw new ArgumentException("Key must be 32 bytes (256-bit)", nameof(key));
                Execute("pragma key = \"x'" + Convert.ToHexString(bytes) + "'\"");
                return;
            default:
                throw new ArgumentException("Encryption keys must be strings or byte arrays", nameof(key));
        }
    }

    /// <summary>Rolls back, ignoring a failure: the caller is already passing on the error that matters.</summary>
    private void RollbackQuietly()
    {
        try
        {
            Execute("rollback");
        }
        catch (SQLiteException)
        {
            // No transaction to roll back (the failed statement ended it) is the usual cause; nothing to add.
        }
    }

    private void Execute(string sql) => new SQLiteCommand(this, sql).ExecuteNonQuery();

    private static string Quote(string text) => "'" + text.Replace("'", "''", StringComparison.Ordinal) + "'";
}
