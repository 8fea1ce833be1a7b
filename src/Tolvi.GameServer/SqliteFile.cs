using System.Runtime.InteropServices;
using System.Text;

namespace Tolvi.GameServer;

/// <summary>
/// One open SQLite file. Every statement takes its values as bound parameters ("?1", "?2" …), never
/// spliced into the SQL text; texts and whole numbers only.
/// </summary>
internal sealed class SqliteFile : IDisposable
{
    private IntPtr _db;

    public SqliteFile(string path)
    {
        var rc = SqliteNative.Open(path, out _db, SqliteNative.OpenReadWrite | SqliteNative.OpenCreate | SqliteNative.OpenFullMutex, IntPtr.Zero);
        if (rc != SqliteNative.Ok)
        {
            var message = _db == IntPtr.Zero ? $"error {rc}" : LastError();
            SqliteNative.Close(_db);
            _db = IntPtr.Zero;
            throw new IOException($"cannot open the game server's database {path}: {message}");
        }
        SqliteNative.BusyTimeout(_db, 5000);
    }

    /// <summary>Runs a statement that returns no rows.</summary>
    public void Execute(string sql, params object?[] values) => Query(sql, values);

    /// <summary>Runs a statement; each row is its columns as long, string or null.</summary>
    public List<object?[]> Query(string sql, params object?[] values)
    {
        var text = Encoding.UTF8.GetBytes(sql);
        Check(SqliteNative.Prepare(_db, text, text.Length, out var statement, IntPtr.Zero), sql);
        try
        {
            for (var i = 0; i < values.Length; i++)
                Check(Bind(statement, i + 1, values[i]), sql);
            var rows = new List<object?[]>();
            while (true)
            {
                var rc = SqliteNative.Step(statement);
                if (rc == SqliteNative.Done)
                    return rows;
                if (rc != SqliteNative.Row)
                    Check(rc, sql);
                var row = new object?[SqliteNative.ColumnCount(statement)];
                for (var c = 0; c < row.Length; c++)
                    row[c] = Column(statement, c);
                rows.Add(row);
            }
        }
        finally
        {
            SqliteNative.Finalize(statement);
        }
    }

    public void Dispose()
    {
        if (_db != IntPtr.Zero)
            SqliteNative.Close(_db);
        _db = IntPtr.Zero;
    }

    private static int Bind(IntPtr statement, int index, object? value)
    {
        switch (value)
        {
            case null:
                return SqliteNative.BindNull(statement, index);
            case string s:
                var bytes = Encoding.UTF8.GetBytes(s);
                return SqliteNative.BindText(statement, index, bytes, bytes.Length, SqliteNative.Transient);
            case long or int or bool:
                return SqliteNative.BindInt64(statement, index, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            default:
                throw new ArgumentException($"a {value.GetType().Name} cannot be stored", nameof(value));
        }
    }

    private static object? Column(IntPtr statement, int column) => SqliteNative.ColumnType(statement, column) switch
    {
        SqliteNative.NullType => null,
        SqliteNative.IntegerType => SqliteNative.ColumnInt64(statement, column),
        _ => Marshal.PtrToStringUTF8(SqliteNative.ColumnText(statement, column), SqliteNative.ColumnBytes(statement, column)),
    };

    private void Check(int rc, string sql)
    {
        if (rc != SqliteNative.Ok)
            throw new IOException($"the game server's database failed ({rc}: {LastError()}) on: {sql}");
    }

    private string LastError() => Marshal.PtrToStringUTF8(SqliteNative.ErrorMessage(_db)) ?? "unknown error";
}
