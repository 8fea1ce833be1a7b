using Tolvi.Sqlite;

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
        var rc = SQLiteBasic.Open(path, out _db, (int)(SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create | SQLiteOpenFlags.FullMutex), null);
        if (rc != Result.OK)
        {
            var message = _db == IntPtr.Zero ? $"error {rc}" : SQLiteBasic.GetErrMsg(_db);
            SQLiteBasic.Close2(_db);
            _db = IntPtr.Zero;
            throw new IOException($"cannot open the game server's database {path}: {message}");
        }
        SQLiteBasic.BusyTimeout(_db, 5000);
    }

    /// <summary>Runs a statement that returns no rows.</summary>
    public void Execute(string sql, params object?[] values) => Query(sql, values);

    /// <summary>Runs a statement; each row is its columns as long, string or null.</summary>
    public List<object?[]> Query(string sql, params object?[] values)
    {
        try
        {
            var statement = SQLiteBasic.Prepare2(_db, sql);
            try
            {
                for (var i = 0; i < values.Length; i++)
                    SQLiteBasic.Check(Bind(statement, i + 1, values[i]), Result.OK, _db);
                var rows = new List<object?[]>();
                Result rc;
                while ((rc = SQLiteBasic.Step(statement)) == Result.Row)
                {
                    var row = new object?[SQLiteBasic.ColumnCount(statement)];
                    for (var c = 0; c < row.Length; c++)
                        row[c] = SQLiteBasic.ReadColumn(statement, c);
                    rows.Add(row);
                }
                SQLiteBasic.Check(rc, Result.Done, _db);
                return rows;
            }
            finally
            {
                SQLiteBasic.Finalize(statement);
            }
        }
        catch (SQLiteException e)
        {
            throw new IOException($"the game server's database failed ({e.Result}: {e.Message}) on: {sql}", e);
        }
    }

    public void Dispose()
    {
        if (_db != IntPtr.Zero)
            SQLiteBasic.Close2(_db);
        _db = IntPtr.Zero;
    }

    private static Result Bind(IntPtr statement, int index, object? value) => value switch
    {
        null => SQLiteBasic.BindNull(statement, index),
        // With its length in bytes, so a text with a NUL in it is stored whole.
        string s => SQLiteBasic.BindText(statement, index, s, s.Length * sizeof(char), SQLiteBasic.Transient),
        long or int or bool => SQLiteBasic.BindInt64(statement, index, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)),
        _ => throw new ArgumentException($"a {value.GetType().Name} cannot be stored", nameof(value)),
    };
}
