using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Sqlite;
using Tolvi.Startup;

namespace Tolvi.Database;

/// <summary>
/// The scripts' encrypted database. Failures never raise: they are logged with the prefix "[DB]: ",
/// reported to the exception monitor and returned as −1, null or false. A file is never deleted: one
/// that is damaged (not a database under the key, malformed, cut short) is moved aside and replaced by
/// its last good copy, or by a fresh database when there is none; see <see cref="Recovery"/>. Any other
/// failure (busy, locked, a full disk) leaves the file alone. Statements stay on their own file, stop
/// at the script's time limit and hand back at most <see cref="MaxResultBytes"/> of values. Game thread only.
/// </summary>
public partial class SQLiteDatabase
{
    // NB: every column counts, the one named like its table too: leaving it out would make each
    // later sync try to add it again and fail, so a game's table would stop being kept after its first start.
    private const string SchemaQuery =
        "SELECT p.name AS NAME, p.type AS TYPE FROM sqlite_master m JOIN pragma_table_info(m.name) p WHERE m.type = 'table' AND m.name = :tableName";

    /// <summary>The most a query result may hold, by the size of its values: the host keeps it for the script.</summary>
    public const long MaxResultBytes = 64L << 20;

    /// <summary>How much of a failing statement's text its log line shows.</summary>
    private const int LoggedStatementLength = 1000;

    /// <summary>How much of an error's message its log line shows.</summary>
    private const int LoggedMessageLength = 1000;

    /// <summary>
    /// Opens <paramref name="databasePath"/> and checks it; a damaged file is moved aside and the last good
    /// copy (or a fresh database) takes its place. A database held by another connection is waited for
    /// (the busy timeout) and then left as it is, closed.
    /// </summary>
    public SQLiteDatabase(string databasePath)
    {
        // Without the key the file would look unreadable and be moved aside: fail before touching it.
        _ = Password;
        OpenKept(databasePath);
    }

    /// <summary>The database key: the content key of the build, set by the host at start.</summary>
    public static string Password
    {
        get => Run.Password ?? throw new InvalidOperationException("The database key is not configured: set SQLiteDatabase.Password first.");
        set => Run.Password = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The open connection, or a closed one when opening failed.</summary>
    public SQLiteConnection Connection { get; private set; } = new();

    /// <summary>A database for <paramref name="fileName"/> in the writable directory.</summary>
    /// <exception cref="ArgumentException"><paramref name="fileName"/> is not a plain file name (a path separator, "..", a drive or a root).</exception>
    public static SQLiteDatabase Create(string fileName) => new(ScriptHost.ScriptPaths.StoreFile(fileName));

    /// <summary>
    /// Starts deriving the key that new database files get, on a worker thread, so that the game's first
    /// statement does not wait for it. The start-up calls it; without a configured key it does nothing.
    /// </summary>
    public static void PrepareKey()
    {
        if (Run.Password is { } password)
            DatabaseKeys.Prepare(password);
    }

    /// <summary>
    /// Opens and keys a connection to <paramref name="databasePath"/>; false (logged) on failure. A database
    /// that is already open refuses: it stays on its file until <see cref="Close"/>.
    /// </summary>
    public bool Open(string databasePath) => TryOpen(databasePath, out _);

    private bool TryOpen(string databasePath, out Result? failure)
    {
        if (Connection.IsOpen())
        {
            Report($"[DB]: Open database failed: {databasePath}: this database is already open on {Connection.DatabasePath}; Close it first");
            failure = null;
            return false;
        }
        try
        {
            var key = DatabaseKeys.For(databasePath, Password);
            var connection = new SQLiteConnection(new SQLiteConfig(databasePath, false, key, null, null, null));
            connection.EnableTimeWatch();
            try
            {
                ScriptStatementGuard.Install(connection);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
            Connection = connection;
            _key = key;
            failure = null;
            return true;
        }
        catch (Exception e)
        {
            failure = (e as SQLiteException)?.Result;
            Report($"[DB]: Open database failed: {Explain(e)}");
            return false;
        }
    }

    /// <summary>Creates the table if it does not exist; primary-key columns are NOT NULL and form the key.</summary>
    public bool CreateTable(string tableName, List<ColumnInfo> columns)
    {
        var sql = new System.Text.StringBuilder("CREATE TABLE IF NOT EXISTS ").Append(tableName).Append(" (");
        var keys = new List<string>();
        for (var i = 0; i < columns.Count; i++)
        {
            var column = columns[i];
            if (i > 0)
                sql.Append(", ");
            sql.Append(column.Name).Append(' ').Append(column.Type);
            if (column.PrimaryKey)
            {
                sql.Append(" NOT NULL");
                keys.Add(column.Name);
            }
        }
        if (keys.Count > 0)
            sql.Append(", PRIMARY KEY (").AppendJoin(", ", keys).Append(')');
        sql.Append(')');
        return Execute(sql.ToString(), null) != -1;
    }

    /// <summary>
    /// Brings the table to the declared columns: creates a missing table, adds missing non-key
    /// columns in one transaction. Returns false, changing nothing, when a stored column is not
    /// declared or has another type, or a missing column is part of the key.
    /// </summary>
    public bool SyncTable(string tableName, List<ColumnInfo> columns)
    {
        var schema = Query(SchemaQuery, [new SQLiteTextParameter(":tableName", tableName)]);
        if (schema is null)
            return false;
        if (schema.Rows == 0)
            return CreateTable(tableName, columns);
        var present = new HashSet<ColumnInfo>();
        foreach (var row in schema.Data)
        {
            var name = row[0] as string;
            var type = row[1] as string;
            var column = columns.Find(c => string.Equals(c.Name, name, StringComparison.Ordinal));
            if (column is null || !string.Equals(column.Type, type, StringComparison.Ordinal))
                return false;
            present.Add(column);
        }
        var statements = new List<string>();
        foreach (var column in columns)
        {
            if (present.Contains(column))
                continue;
            if (column.PrimaryKey)
                return false;
            statements.Add($"ALTER TABLE {tableName} ADD COLUMN {column.Name} {column.Type}");
        }
        if (statements.Count == 0)
            return true;
        return Transaction(() => statements.TrueForAll(statement => Execute(statement, null) != -1));
    }

    /// <summary>Runs a statement; the number of rows it changed, or −1 (logged) on failure.</summary>
    public int Execute(string sql, List<SQLiteParameter>? parameters)
    {
        BeforeOperation();
        try
        {
            return new SQLiteCommand(Connection, sql, parameters).ExecuteNonQuery();
        }
        catch (Exception e)
        {
            NoteFailure(e);
            Report($"[DB]: Execute command {Loggable(sql)} failed: {Explain(e)}");
            return -1;
        }
    }

    /// <summary>Runs a query; its rows, or null (logged) on failure.</summary>
    public QueryData? Query(string sql, List<SQLiteParameter>? parameters)
    {
        BeforeOperation();
        try
        {
            return new SQLiteCommand(Connection, sql, parameters).ExecuteQuery(MaxResultBytes);
        }
        catch (Exception e)
        {
            NoteFailure(e);
            Report($"[DB]: Query command {Loggable(sql)} failed: {Explain(e)}");
            return null;
        }
    }

    /// <summary>
    /// Runs <paramref name="function"/> inside a transaction: commits when it returns true, rolls back
    /// when it returns false or raises. True only when the function returned true and the commit succeeded.
    /// </summary>
    public bool Transaction(Func<bool> function)
    {
        BeforeOperation();
        var begun = false;
        try
        {
            Connection.BeginTransaction();
            begun = true;
            if (function())
            {
                Connection.Commit();
                return true;
            }
            Connection.RollbackTo();
            return false;
        }
        catch (Exception e)
        {
            if (begun)
                RollbackAfterFailure();
            // A statement inside that failed has already said why, more precisely than the script's error.
            if (LastFailure.Length == 0)
                NoteFailure(e);
            Report($"[DB]: Transaction failed: {Explain(e)}");
            return false;
        }
    }

    public bool IsOpen() => Connection.IsOpen();

    /// <summary>
    /// Keeps a last good copy of the file when it checks out, then closes the connection; the one operation
    /// that raises (a failed close).
    /// </summary>
    public void Close()
    {
        KeepCheckedCopy();
        Connection.Dispose();
    }

    public SQLiteParameter CreateNullParameter(string name) => new SQLiteNullParameter(name);

    public SQLiteParameter CreateInt32Parameter(string name, int value) => new SQLiteInt32Parameter(name, value);

    public SQLiteParameter CreateInt64Parameter(string name, long value) => new SQLiteInt64Parameter(name, value);

    public SQLiteParameter CreateRealParameter(string name, double value) => new SQLiteRealParameter(name, value);

    public SQLiteParameter CreateTextParameter(string name, string? value) => new SQLiteTextParameter(name, value);

    public SQLiteParameter CreateBlobParameter(string name, byte[]? value) => new SQLiteBlobParameter(name, value);

    private void RollbackAfterFailure()
    {
        try
        {
            Connection.RollbackTo();
        }
        catch (SQLiteException e)
        {
            // The transaction's own error is the one reported; this one only goes to the log.
            Log.Warning($"[DB]: Rollback after a failed transaction failed: {e.Message}");
        }
    }

    private static string Loggable(string sql) => LogText.Shorten(sql, LoggedStatementLength);

    private static string Explain(Exception e) => LogText.Shorten(ScriptStatementGuard.Explain(e), LoggedMessageLength);

    private static void Report(string message)
    {
        Log.Error(message);
        ExceptionMonitor.RecordDBException(message);
    }

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public string? Password;
    }
}
