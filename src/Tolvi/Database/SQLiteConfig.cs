/*
 * Holds what the SQLiteConnection constructor reads when it opens a database. The two shorter
 * constructors chain to the longest one, which stores its arguments and derives DateTimeStyle from
 * the format. The path and the key's type are checked only when the connection opens.
 */
using System.Globalization;
using Tolvi.Sqlite;

namespace Tolvi.Database;

/// <summary>The settings a connection opens with; fixed at construction.</summary>
public class SQLiteConfig
{
    /// <summary>Read-write and create: the flags the short constructors use.</summary>
    public const SQLiteOpenFlags DefaultOpenFlags = SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create;

    /// <summary>
    /// The quotes make the separators literal, so no culture's own date or time separator replaces
    /// them; fractions stop at milliseconds.
    /// </summary>
    public const string DefaultDateTimeStringFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fff";

    /// <summary>
    /// Leaves the key null, so the connection runs no key statement.
    /// </summary>
    public SQLiteConfig(string databasePath, bool storeDateTimeAsTicks)
        : this(databasePath, storeDateTimeAsTicks, null, null, null, null)
    {
    }

    public SQLiteConfig(string databasePath, bool storeDateTimeAsTicks, object? key,
        Action<SQLiteConnection>? preKeyAction, Action<SQLiteConnection>? postKeyAction, string? vfsName)
        : this(databasePath, DefaultOpenFlags, storeDateTimeAsTicks, key, preKeyAction, postKeyAction, vfsName)
    {
    }

    public SQLiteConfig(string databasePath, SQLiteOpenFlags openFlags, bool storeDateTimeAsTicks, object? key = null,
        Action<SQLiteConnection>? preKeyAction = null, Action<SQLiteConnection>? postKeyAction = null, string? vfsName = null,
        string dateTimeStringFormat = DefaultDateTimeStringFormat, bool storeTimeSpanAsTicks = true)
    {
        DatabasePath = databasePath;
        OpenFlags = openFlags;
        StoreDateTimeAsTicks = storeDateTimeAsTicks;
        Key = key;
        PreKeyAction = preKeyAction;
        PostKeyAction = postKeyAction;
        VfsName = vfsName;
        DateTimeStringFormat = dateTimeStringFormat;
        StoreTimeSpanAsTicks = storeTimeSpanAsTicks;
        // "o" and "r", in either letter case, give RoundtripKind, which preserves a parsed value's
        // DateTimeKind; the default format gives None.
        DateTimeStyle = dateTimeStringFormat.Equals("o", StringComparison.OrdinalIgnoreCase) || dateTimeStringFormat.Equals("r", StringComparison.OrdinalIgnoreCase)
            ? DateTimeStyles.RoundtripKind
            : DateTimeStyles.None;
    }

    public string DatabasePath { get; }

    public SQLiteOpenFlags OpenFlags { get; }

    /// <summary>The encryption key: a text, a 32-byte array, a <see cref="RawKey"/>, or null for none.</summary>
    public object? Key { get; }

    /// <summary>
    /// Runs on the open but still unkeyed connection, so a statement here cannot read an encrypted
    /// file's pages.
    /// </summary>
    public Action<SQLiteConnection>? PreKeyAction { get; }

    /// <summary>
    /// Runs after the key statement but before the connection's own schema read, so a wrong key may
    /// not have surfaced yet; an exception here closes the connection.
    /// </summary>
    public Action<SQLiteConnection>? PostKeyAction { get; }

    public string? VfsName { get; }

    /// <summary>The path and the open flags as 8 upper-case hexadecimal digits.</summary>
    public string UniqueKey => string.Format(CultureInfo.InvariantCulture, "{0}_{1:X8}", DatabasePath, (int)OpenFlags);

    public bool StoreDateTimeAsTicks { get; }

    public bool StoreTimeSpanAsTicks { get; }

    public string DateTimeStringFormat { get; }

    public DateTimeStyles DateTimeStyle { get; }
}
