/*
 * Binds the native SQLite C functions needed to open a database, run statements and read their
 * rows. A caller opens a connection, prepares a statement on it, binds values, steps through the
 * rows and reads columns between steps. The handles are bare pointers with no finalizer behind
 * them, so the caller must pass each statement to Finalize and the connection to Close. Failures
 * come back as result codes and do not throw, so each returned code has to be compared with Ok,
 * Row or Done.
 */
using System.Runtime.InteropServices;

namespace Tolvi.GameServer;

/// <summary>The few entry points of the shipped SQLite build the server uses; opened without a key it is plain SQLite.</summary>
internal static class SqliteNative
{
    /// <summary>
    /// One name for all the imports, because handles made by one copy of SQLite are meaningless to
    /// another.
    /// </summary>
    private const string Library = "e_sqlcipher";

    public const int Ok = 0;
    public const int Row = 100;
    public const int Done = 101;
    /// <summary>
    /// The open flags are bits to be ORed: all three together give 0x10006.
    /// </summary>
    public const int OpenReadWrite = 0x2;
    public const int OpenCreate = 0x4;
    public const int OpenFullMutex = 0x10000;
    public const int IntegerType = 1;
    public const int NullType = 5;

    /// <summary>
    /// Tells SQLite to copy bound text during the call; a marshalled byte array is pinned only
    /// until the call returns.
    /// </summary>
    public static readonly IntPtr Transient = new(-1);

    [DllImport(Library, EntryPoint = "sqlite3_open_v2")]
    public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string filename, out IntPtr db, int flags, IntPtr vfs);

    [DllImport(Library, EntryPoint = "sqlite3_close_v2")]
    public static extern int Close(IntPtr db);

    /// <summary>
    /// Returned as a pointer because SQLite owns the text; a string return type would make the
    /// marshaller free it.
    /// </summary>
    [DllImport(Library, EntryPoint = "sqlite3_errmsg")]
    public static extern IntPtr ErrorMessage(IntPtr db);

    [DllImport(Library, EntryPoint = "sqlite3_busy_timeout")]
    public static extern int BusyTimeout(IntPtr db, int milliseconds);

    [DllImport(Library, EntryPoint = "sqlite3_prepare_v2")]
    public static extern int Prepare(IntPtr db, byte[] sql, int bytes, out IntPtr statement, IntPtr tail);

    /// <summary>
    /// Parameter indexes start at 1, whereas the column indexes below start at 0.
    /// </summary>
    [DllImport(Library, EntryPoint = "sqlite3_bind_int64")]
    public static extern int BindInt64(IntPtr statement, int index, long value);

    [DllImport(Library, EntryPoint = "sqlite3_bind_text")]
    public static extern int BindText(IntPtr statement, int index, byte[] text, int bytes, IntPtr destructor);

    [DllImport(Library, EntryPoint = "sqlite3_bind_null")]
    public static extern int BindNull(IntPtr statement, int index);

    [DllImport(Library, EntryPoint = "sqlite3_step")]
    public static extern int Step(IntPtr statement);

    [DllImport(Library, EntryPoint = "sqlite3_column_int64")]
    public static extern long ColumnInt64(IntPtr statement, int column);

    [DllImport(Library, EntryPoint = "sqlite3_column_text")]
    public static extern IntPtr ColumnText(IntPtr statement, int column);

    [DllImport(Library, EntryPoint = "sqlite3_column_bytes")]
    public static extern int ColumnBytes(IntPtr statement, int column);

    [DllImport(Library, EntryPoint = "sqlite3_column_type")]
    public static extern int ColumnType(IntPtr statement, int column);

    [DllImport(Library, EntryPoint = "sqlite3_column_count")]
    public static extern int ColumnCount(IntPtr statement);

    [DllImport(Library, EntryPoint = "sqlite3_finalize")]
    public static extern int Finalize(IntPtr statement);
}
