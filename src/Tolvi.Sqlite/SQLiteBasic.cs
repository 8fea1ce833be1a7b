using System.Buffers;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Tolvi.Sqlite;

/// <summary>
/// Entry points of the native library "sqlcipher", the encrypted SQLite build, and the helpers the
/// commands build on. Plain-string texts go in as NUL-terminated UTF-8; texts come back as UTF-16.
/// The library is the SQLCipher build that ships with the application's packages.
/// </summary>
public static class SQLiteBasic
{
    /// <summary>The library name of every entry point; our resolver maps it to the shipped build.</summary>
    public const string LibraryName = "sqlcipher";

    private const string ShippedLibrary = "e_sqlcipher";

    /// <summary>Texts up to this many UTF-8 bytes are encoded on the stack.</summary>
    private const int StackLimit = 1024;

    /// <summary>The destructor value that makes SQLite copy a bound text or blob.</summary>
    public static readonly IntPtr Transient = new(-1);

    static SQLiteBasic() => NativeLibrary.SetDllImportResolver(typeof(SQLiteBasic).Assembly, Resolve);

    [DllImport(LibraryName, EntryPoint = "sqlite3_open", CallingConvention = CallingConvention.Cdecl)]
    public static extern Result Open([MarshalAs(UnmanagedType.LPUTF8Str)] string filename, out IntPtr db);

    [DllImport(LibraryName, EntryPoint = "sqlite3_open_v2", CallingConvention = CallingConvention.Cdecl)]
    public static extern Result Open([MarshalAs(UnmanagedType.LPUTF8Str)] string filename, out IntPtr db, int flags,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string? zvfs);

    /// <summary><c>sqlite3_open_v2</c> on a path given as NUL-terminated UTF-8 bytes.</summary>
    [DllImport(LibraryName, EntryPoint = "sqlite3_open_v2", CallingConvention = CallingConvention.Cdecl)]
    public static extern Result Open(byte[] filename, out IntPtr db, int flags, [MarshalAs(UnmanagedType.LPUTF8Str)] string? zvfs);

    [DllImport(LibraryName, EntryPoint = "sqlite3_open16", CallingConvention = CallingConvention.Cdecl)]
    public static extern Result Open16([MarshalAs(UnmanagedType.LPWStr)] string filename, out IntPtr db);

    [DllImport(LibraryName, EntryPoint = "sqlite3_close", CallingConvention = CallingConvention.Cdecl)]
    public static extern Result Close(IntPtr db);

    [DllImport(LibraryName, EntryPoint = "sqlite3_close_v2", CallingConvention = CallingConvention.Cdecl)]
    public static extern Result Close2(IntPtr db);

    [DllImport(LibraryName, EntryPoint = "sqlite3_busy_timeout", CallingConvention = CallingConvention.Cdecl)]
    public static extern Result BusyTimeout(IntPtr db, int milliseconds);

    [DllImport(LibraryName, EntryPoint = "sqlite3_libversion_number", CallingConvention = CallingConvention.Cdecl)]
    public static extern int LibVersionNumber();

    /// <summary><c>sqlite3_prepare_v2</c>: the SQL as UTF-8 of <paramref name="numBytes"/> bytes; no tail pointer.</summary>
    [DllImport(LibraryName, EntryPoint = "sqlite3_prepare_v2", CallingConvention = CallingConvention.Cdecl)]
    public static extern Result Prepare2(IntPtr db, byte[] sql, int numBytes, out IntPtr stmt, IntPtr pzTail);

    [DllImport(LibraryName, EntryPoint = "sqlite3_prepare_v2", CallingConvention = CallingConvention.Cdecl)]
    private static extern Result Prepare2(IntPtr db, ref byte sql, int numBytes, out IntPtr stmt, IntPtr pzTail);

    [DllImport(LibraryName, EntryPoint = "sqlite3_step", CallingConvention = CallingConvention.Cdecl)]
    public static extern Result Step(IntPtr stmt);

    [DllImport(LibraryName, EntryPoint = "sqlite3_reset", CallingConvention = CallingConvention.Cdecl)]
    public static extern Result Reset(IntPtr stmt);

    [DllImport(LibraryName, EntryPoint = "sqlite3_finalize", CallingConvention = CallingConvention.Cdecl)]
    public static extern Result Finalize(IntPtr stmt);

    [DllImport(LibraryName, EntryPoint = "sqlite3_changes", CallingConvention = CallingConvention.Cdecl)]
    public static extern int Changes(IntPtr db);

    [DllImport(LibraryName, EntryPoint = "sqlite3_last_insert_rowid", CallingConvention = CallingConvention.Cdecl)]
    public static extern long LastInsertRowid(IntPtr db);

    /// <summary>The connection's error message as a pointer to UTF-16; see <see cref="GetErrMsg"/>.</summary>
    [DllImport(LibraryName, EntryPoint = "sqlite3_errmsg16", CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr ErrMsg(IntPtr db);

    /// <summary><c>sqlite3_bind_parameter_index</c>: the 1-based index of the parameter named <paramref name="name"/>, or 0.</summary>
    public static int BindParameterIndex(IntPtr stmt, string name)
    {
        // Runs once per parameter of every statement: encode on the stack rather than through the marshaller.
        var max = Encoding.UTF8.GetMaxByteCount(name.Length) + 1;
        byte[]? rented = null;
        var buffer = max <= StackLimit ? stackalloc byte[StackLimit] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            var length = Encoding.UTF8.GetBytes(name, buffer);
            buffer[length] = 0;
            return BindParameterIndex(stmt, ref MemoryMarshal.GetReference(buffer));
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    [DllImport(LibraryName, EntryPoint = "sqlite3_bind_parameter_index", CallingConvention = CallingConvention.Cdecl)]
    private static extern int BindParameterIndex(IntPtr stmt, ref byte nameUtf8);

    [DllImport(LibraryName, EntryPoint = "sqlite3_bind_null", CallingConvention = CallingConvention.Cdecl)]
    public static extern Result BindNull(IntPtr stmt, int index);

    [DllImport(LibraryName, EntryPoint = "sqlite3_bind_int", CallingConvention = CallingConvention.Cdecl)]
    public static extern Result BindInt(IntPtr stmt, int index, int value);

    [DllImport(LibraryName, EntryPoint = "sqlite3_bind_int64", CallingConvention = CallingConvention.Cdecl)]
    public static extern Result BindInt64(IntPtr stmt, int index, long value);

    [DllImport(LibraryName, EntryPoint = "sqlite3_bind_double", CallingConvention = CallingConvention.Cdecl)]
    public static extern Result BindDouble(IntPtr stmt, int index, double value);

    /// <summary><c>sqlite3_bind_text16</c>; a length of −1 binds up to the first NUL.</summary>
    [DllImport(LibraryName, EntryPoint = "sqlite3_bind_text16", CallingConvention = CallingConvention.Cdecl)]
    public static extern Result BindText(IntPtr stmt, int index, [MarshalAs(UnmanagedType.LPWStr)] string value, int n, IntPtr free);

    [DllImport(LibraryName, EntryPoint = "sqlite3_bind_blob", CallingConvention = CallingConvention.Cdecl)]
    public static extern Result BindBlob(IntPtr stmt, int index, byte[] value, int n, IntPtr free);

    [DllImport(LibraryName, EntryPoint = "sqlite3_column_count", CallingConvention = CallingConvention.Cdecl)]
    public static extern int ColumnCount(IntPtr stmt);

    [DllImport(LibraryName, EntryPoint = "sqlite3_column_name", CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr ColumnName(IntPtr stmt, int index);

    [DllImport(LibraryName, EntryPoint = "sqlite3_column_name16", CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr ColumnName16Internal(IntPtr stmt, int index);

    [DllImport(LibraryName, EntryPoint = "sqlite3_column_type", CallingConvention = CallingConvention.Cdecl)]
    public static extern DataType ColumnType(IntPtr stmt, int index);

    [DllImport(LibraryName, EntryPoint = "sqlite3_column_int", CallingConvention = CallingConvention.Cdecl)]
    public static extern int ColumnInt(IntPtr stmt, int index);

    [DllImport(LibraryName, EntryPoint = "sqlite3_column_int64", CallingConvention = CallingConvention.Cdecl)]
    public static extern long ColumnInt64(IntPtr stmt, int index);

    [DllImport(LibraryName, EntryPoint = "sqlite3_column_double", CallingConvention = CallingConvention.Cdecl)]
    public static extern double ColumnDouble(IntPtr stmt, int index);

    [DllImport(LibraryName, EntryPoint = "sqlite3_column_text", CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr ColumnText(IntPtr stmt, int index);

    [DllImport(LibraryName, EntryPoint = "sqlite3_column_text16", CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr ColumnText16(IntPtr stmt, int index);

    [DllImport(LibraryName, EntryPoint = "sqlite3_column_blob", CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr ColumnBlob(IntPtr stmt, int index);

    [DllImport(LibraryName, EntryPoint = "sqlite3_column_bytes", CallingConvention = CallingConvention.Cdecl)]
    public static extern int ColumnBytes(IntPtr stmt, int index);

    /// <summary><c>sqlite3_backup_init</c>: a copy of <paramref name="sourceName"/> of <paramref name="source"/> into <paramref name="destinationName"/> of <paramref name="destination"/>; zero on failure (the destination's error).</summary>
    [DllImport(LibraryName, EntryPoint = "sqlite3_backup_init", CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr BackupInit(IntPtr destination, [MarshalAs(UnmanagedType.LPUTF8Str)] string destinationName, IntPtr source,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string sourceName);

    /// <summary><c>sqlite3_backup_step</c>: copies up to <paramref name="pages"/> pages (−1: all); <see cref="Result.Done"/> when complete.</summary>
    [DllImport(LibraryName, EntryPoint = "sqlite3_backup_step", CallingConvention = CallingConvention.Cdecl)]
    public static extern Result BackupStep(IntPtr backup, int pages);

    [DllImport(LibraryName, EntryPoint = "sqlite3_backup_finish", CallingConvention = CallingConvention.Cdecl)]
    public static extern Result BackupFinish(IntPtr backup);

    /// <summary><c>sqlite3_progress_handler</c>: <paramref name="callback"/> every <paramref name="instructions"/> steps, or none when null. The caller keeps the delegate alive.</summary>
    [DllImport(LibraryName, EntryPoint = "sqlite3_progress_handler", CallingConvention = CallingConvention.Cdecl)]
    public static extern void ProgressHandler(IntPtr db, int instructions, SQLiteProgressCallback? callback, IntPtr userData);

    /// <summary><c>sqlite3_set_authorizer</c>; null removes it. The caller keeps the delegate alive.</summary>
    [DllImport(LibraryName, EntryPoint = "sqlite3_set_authorizer", CallingConvention = CallingConvention.Cdecl)]
    public static extern Result SetAuthorizer(IntPtr db, SQLiteAuthorizerCallback? callback, IntPtr userData);

    /// <summary><c>sqlite3_limit</c>: sets the run-time limit <paramref name="id"/> (a negative value only reads it); returns the old value.</summary>
    [DllImport(LibraryName, EntryPoint = "sqlite3_limit", CallingConvention = CallingConvention.Cdecl)]
    public static extern int Limit(IntPtr db, int id, int newValue);

    /// <summary>Raises, with the library's message for <paramref name="db"/>, when <paramref name="result"/> is not <paramref name="expected"/>.</summary>
    public static void Check(Result result, Result expected, IntPtr db)
    {
        if (result != expected)
            throw new SQLiteException(result, GetErrMsg(db));
    }

    /// <summary>Prepares <paramref name="query"/> on <paramref name="db"/>; raises with the library's message on failure.</summary>
    public static IntPtr Prepare2(IntPtr db, string query)
    {
        var max = Encoding.UTF8.GetMaxByteCount(query.Length);
        byte[]? rented = null;
        var buffer = max <= StackLimit ? stackalloc byte[StackLimit] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            var length = Encoding.UTF8.GetBytes(query, buffer);
            Check(Prepare2(db, ref MemoryMarshal.GetReference(buffer), length, out var stmt, IntPtr.Zero), Result.OK, db);
            return stmt;
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>The connection's current error message.</summary>
    public static string GetErrMsg(IntPtr db) => Marshal.PtrToStringUni(ErrMsg(db)) ?? string.Empty;

    public static string ColumnName16(IntPtr stmt, int index) => Marshal.PtrToStringUni(ColumnName16Internal(stmt, index)) ?? string.Empty;

    /// <summary>The column's value as text, up to its first NUL.</summary>
    public static string ColumnString(IntPtr stmt, int index) => Marshal.PtrToStringUni(ColumnText16(stmt, index)) ?? string.Empty;

    public static byte[] ColumnByteArray(IntPtr stmt, int index)
    {
        var length = ColumnBytes(stmt, index);
        var result = new byte[length];
        if (length > 0)
            Marshal.Copy(ColumnBlob(stmt, index), result, 0, length);
        return result;
    }

    /// <summary>The column's value by its storage type: long, double, string, byte array, or null.</summary>
    public static object? ReadColumn(IntPtr stmt, int index) => ColumnType(stmt, index) switch
    {
        DataType.Integer => ColumnInt64(stmt, index),
        DataType.Real => ColumnDouble(stmt, index),
        DataType.Text => ColumnString(stmt, index),
        DataType.Blob => ColumnByteArray(stmt, index),
        _ => null,
    };

    private static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (libraryName != LibraryName)
            return IntPtr.Zero;
        return NativeLibrary.TryLoad(ShippedLibrary, assembly, searchPath, out var handle) ? handle : IntPtr.Zero;
    }
}
