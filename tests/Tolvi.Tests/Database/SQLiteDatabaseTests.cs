/*
 * Tests the SQLiteDatabase facade on real enciphered files: opening, recovery of unreadable files,
 * table creation and syncing, and transactions. Where SQLiteConnection throws, the facade returns
 * -1, null or false, writes a "[DB]: " log line and passes the text to ExceptionMonitor. The tests
 * therefore check return values together with the captured log. Each test has its own file name,
 * but the monitor is static state, set up in the constructor and cleared in Dispose.
 */
using System.Text;
using Tolvi.Database;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Storage;
using Tolvi.Sqlite;
using Tolvi.Startup;

namespace Tolvi.Tests.Database;

/// <summary>
/// ExceptionMonitor.Instance is static, so the classes that set it share one collection; xUnit runs
/// the tests of a collection one after another.
/// </summary>
[Collection(DatabaseCollection.Name)]
public sealed class SQLiteDatabaseTests : IDisposable
{
    private readonly string _name;
    /// <summary>
    /// The same file as _name, as a full path: Create takes the bare name, while direct connections
    /// and file checks need the path.
    /// </summary>
    private readonly string _path;
    private readonly ExceptionMonitor _monitor = new();
    private readonly LogCapture _log;

    public SQLiteDatabaseTests()
    {
        _ = TestEnvironment.WritableDirectory;
        _name = TestEnvironment.UniqueName("facade") + ".db";
        _path = TestEnvironment.PathOf(_name);
        ExceptionMonitor.Instance = _monitor;
        _log = new LogCapture("[DB]: ");
    }

    /// <summary>
    /// Clearing the instance keeps later failures from being appended to this test's monitor.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        ExceptionMonitor.Instance = null;
    }

    private static List<ColumnInfo> Columns(params (string Name, string Type, bool Key)[] columns) =>
        [.. columns.Select(c => new ColumnInfo(c.Name, c.Type, c.Key))];

    [Fact]
    public void The_file_is_enciphered_and_unreadable_without_the_key()
    {
        var db = SQLiteDatabase.Create(_name);
        Assert.True(db.IsOpen());
        Assert.True(db.CreateTable("secrets", Columns(("v", "TEXT", false))));
        Assert.Equal(1, db.Execute("INSERT INTO secrets VALUES (:v)", [db.CreateTextParameter(":v", "plain-marker-text")]));
        // Closing comes first so that the bytes read below are the finished file.
        db.Close();
        Assert.False(db.IsOpen());

        var bytes = File.ReadAllBytes(_path);
        // An unenciphered SQLite file starts with this text in its first 16 bytes.
        Assert.False(Encoding.ASCII.GetString(bytes, 0, 16).StartsWith("SQLite format 3", StringComparison.Ordinal));
        // Latin1 maps each byte to one character, so this text search covers the whole file byte
        // by byte.
        Assert.DoesNotContain("plain-marker-text", Encoding.Latin1.GetString(bytes));
        // No key and a wrong key give the same result, because SQLite then sees only bytes that
        // don't form a database header.
        Assert.Equal(Result.NonDBFile, Assert.Throws<SQLiteException>(() => new SQLiteConnection(_path, null)).Result);
        Assert.Equal(Result.NonDBFile, Assert.Throws<SQLiteException>(() => new SQLiteConnection(_path, "not the key")).Result);

        var again = SQLiteDatabase.Create(_name);
        Assert.Equal("plain-marker-text", again.Query("SELECT v FROM secrets", null)!.GetData(0, 0));
        again.Close();
        // The two refused connections above threw to their caller and logged nothing, so an empty
        // log shows that both facade opens went cleanly.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_database_that_another_connection_holds_waits_then_fails_the_open_and_loses_nothing()
    {
        var first = SQLiteDatabase.Create(_name);
        Assert.True(first.CreateTable("saves", Columns(("v", "TEXT", false))));
        Assert.Equal(1, first.Execute("INSERT INTO saves VALUES ('progress')", null));
        first.Close();
        using (var holder = new SQLiteConnection(_path, SQLiteDatabase.Password))
        {
            // The exclusive lock keeps other connections from even reading the file, so the next
            // open waits out its busy timeout and then fails.
            new SQLiteCommand(holder, "BEGIN EXCLUSIVE").ExecuteNonQuery();
            var second = SQLiteDatabase.Create(_name);
            // Create doesn't throw on a failed open; it hands back a closed database, so callers
            // have to check IsOpen.
            Assert.False(second.IsOpen());
            Assert.Contains("database is locked", Assert.Single(_log.Lines).Message);
            new SQLiteCommand(holder, "COMMIT").ExecuteNonQuery();
        }
        // A lock must not be taken for damage. Had the failed open moved the file aside, this one
        // would find a fresh database without the saves table.
        var third = SQLiteDatabase.Create(_name);
        Assert.Equal("progress", third.Query("SELECT v FROM saves", null)!.GetData(0, 0));
        third.Close();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Files_keyed_with_the_passphrase_and_files_made_by_the_facade_open_either_way(bool madeByFacade)
    {
        if (madeByFacade)
        {
            var db = SQLiteDatabase.Create(_name);
            // CREATE TABLE changes no rows, so Execute gives 0 and the sum is 1; a failure would
            // give -1 and a sum of 0.
            Assert.Equal(1, db.Execute("CREATE TABLE t (v TEXT)", null) + 1);
            Assert.Equal(1, db.Execute("INSERT INTO t VALUES ('kept')", null));
            db.Close();
            // A new file gets the installation's salt, whose key the start-up derives ahead of time.
            Assert.Equal(Preferences.GetString("DatabaseSalt"), Convert.ToHexString(File.ReadAllBytes(_path)[..16]));
            // The passphrase alone must lead to the same key that the facade used, whichever way
            // the facade came by it.
            using var plain = new SQLiteConnection(_path, SQLiteDatabase.Password);
            Assert.Equal("kept", new SQLiteCommand(plain, "SELECT v FROM t").ExecuteScalar());
        }
        else
        {
            // This file is made without the facade, so it need not carry the installation's salt;
            // the facade must still arrive at its key.
            using (var plain = new SQLiteConnection(_path, SQLiteDatabase.Password))
            {
                new SQLiteCommand(plain, "CREATE TABLE t (v TEXT)").ExecuteNonQuery();
                new SQLiteCommand(plain, "INSERT INTO t VALUES ('kept')").ExecuteNonQuery();
            }
            var db = SQLiteDatabase.Create(_name);
            Assert.Equal("kept", db.Query("SELECT v FROM t", null)!.GetData(0, 0));
            db.Close();
        }
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Open_on_an_open_database_refuses_and_keeps_the_first_file()
    {
        var db = SQLiteDatabase.Create(_name);
        Assert.True(db.CreateTable("first", Columns(("v", "TEXT", false))));
        var other = TestEnvironment.PathOf(TestEnvironment.UniqueName("other") + ".db");

        // The refusal has to come before the new path is touched: no file may appear there, and
        // the first connection must stay usable.
        Assert.False(db.Open(other));
        Assert.False(File.Exists(other));
        var line = Assert.Single(_log.Lines);
        Assert.Equal($"[DB]: Open database failed: {other}: this database is already open on {_path}; Close it first", line.Message);
        Assert.Equal(1, db.Query("SELECT name FROM sqlite_master WHERE name = 'first'", null)!.Rows);

        db.Close();
        // The same path works once the first file is closed, and the empty schema shows that
        // nothing was carried over.
        Assert.True(db.Open(other));
        Assert.Equal(0, db.Query("SELECT name FROM sqlite_master", null)!.Rows);
        db.Close();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_with_another_key_or_no_database_is_moved_aside_with_its_journal_and_a_fresh_one_opens(bool otherKey)
    {
        if (otherKey)
        {
            using var other = new SQLiteConnection(_path, "some other key");
            new SQLiteCommand(other, "CREATE TABLE old (x)").ExecuteNonQuery();
        }
        else
        {
            File.WriteAllText(_path, "this is not a database, just text that is long enough to look like a header......");
        }
        // Kept for the comparison below: the file must be moved unchanged, so that its content can
        // still be examined.
        var damaged = File.ReadAllBytes(_path);
        // A journal or WAL belongs to one particular database file. Left under the old name, it
        // could be applied to the fresh database that takes its place.
        File.WriteAllText(_path + "-journal", "stale");
        File.WriteAllText(_path + "-wal", "stale");

        var db = SQLiteDatabase.Create(_name);
        Assert.True(db.IsOpen());
        Assert.False(File.Exists(_path + "-journal"));
        Assert.False(File.Exists(_path + "-wal"));
        Assert.Equal(0, db.Query("SELECT name FROM sqlite_master", null)!.Rows);
        Assert.Equal("damaged", db.Recovery);
        // MovedAside is a bare file name, so it has to be joined to the writable directory before
        // use.
        var aside = TestEnvironment.PathOf(db.MovedAside);
        Assert.Equal([aside], AsideFiles.Of(_path));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // The side files keep their suffixes after the new name, so they still match the file they
        // belong to.
        Assert.Equal("stale", File.ReadAllText(aside + "-journal"));
        Assert.Equal("stale", File.ReadAllText(aside + "-wal"));
        // No file ending in .held may remain once the move is complete.
        Assert.Empty(Directory.GetFiles(TestEnvironment.WritableDirectory, _name + "*.held"));
        Assert.Equal("damaged and moved aside as " + db.MovedAside, db.RecoveryNote);
        // The failed open is logged first and the move later, as a separate line at error level.
        Assert.Equal("[DB]: Open database failed: file is not a database", _log.Lines[0].Message);
        var moved = Assert.Single(_log.Lines, l => l.Message.Contains("moved aside"));
        Assert.Equal(LogLevel.Error, moved.Level);
        Assert.Equal($"[DB]: {_path} is damaged (file is not a database); it was moved aside as {db.MovedAside}; there is no good copy, and a fresh database took its place", moved.Message);
        // The monitor receives the same text as the log, with its separator in front. Only the end
        // is compared, since the earlier open failure is in there too.
        Assert.EndsWith(ExceptionMonitor.Separator + moved.Message, _monitor.exceptionDetailStr);
        db.Close();
    }

    [Fact]
    public void A_database_that_cannot_be_opened_stays_closed_and_every_operation_fails_with_its_value()
    {
        // SQLite creates a missing file but not a missing directory, so this open can't succeed.
        var db = new SQLiteDatabase(Path.Combine(TestEnvironment.WritableDirectory, "missing-directory", "x.db"));
        Assert.False(db.IsOpen());
        // With no connection, each operation still returns its own failure value: -1 for Execute,
        // null for Query, false for the rest.
        Assert.Equal(-1, db.Execute("CREATE TABLE t (x)", null));
        Assert.Null(db.Query("SELECT 1", null));
        Assert.False(db.Transaction(() => true));
        Assert.False(db.CreateTable("t", Columns(("x", "TEXT", false))));
        Assert.False(db.SyncTable("t", Columns(("x", "TEXT", false))));
        Assert.StartsWith("[DB]: Open database failed: Could not open database file: ", _log.Lines[0].Message);
        Assert.Contains(_log.Lines, l => l.Message == "[DB]: Execute command CREATE TABLE t (x) failed: The database connection is closed.");
        Assert.Contains(_log.Lines, l => l.Message == "[DB]: Query command SELECT 1 failed: The database connection is closed.");
        Assert.Contains(_log.Lines, l => l.Message == "[DB]: Transaction failed: The database connection is closed.");
        // Closing a database that never opened must not throw.
        db.Close();
    }

    [Fact]
    public void CreateTable_writes_the_declared_columns_and_key()
    {
        var db = SQLiteDatabase.Create(_name);
        Assert.True(db.CreateTable("t", Columns(("id", "INTEGER", true), ("name", "TEXT", false))));
        // An existing table counts as success even when the declared columns differ; the SQL read
        // next still has both columns. Comparing columns is the work of SyncTable.
        Assert.True(db.CreateTable("t", Columns(("id", "INTEGER", true))));
        var sql = db.Query("SELECT sql FROM sqlite_master WHERE name = 't'", null)!.GetData(0, 0);
        // A key column gets NOT NULL and is named in a closing PRIMARY KEY clause; a plain column
        // gets just its name and type.
        Assert.Equal("CREATE TABLE t (id INTEGER NOT NULL, name TEXT, PRIMARY KEY (id))", sql);
        // The name goes into the statement unquoted, so the space makes it a syntax error,
        // returned as false.
        Assert.False(db.CreateTable("bad table", Columns(("x", "TEXT", false))));
        db.Close();
    }

    [Fact]
    public void SyncTable_creates_matches_and_adds_columns()
    {
        var db = SQLiteDatabase.Create(_name);
        var declared = Columns(("id", "INTEGER", true), ("name", "TEXT", false));
        Assert.True(db.SyncTable("players", declared));
        Assert.True(db.SyncTable("players", declared));
        Assert.Empty(_log.Lines);

        // A new column that isn't part of the key can be added to the existing table. It lands at
        // the end, hence row index 2 below.
        declared.Add(new ColumnInfo("level", "INTEGER", false));
        Assert.True(db.SyncTable("players", declared));
        var columns = db.Query("SELECT name, type FROM pragma_table_info('players')", null)!;
        Assert.Equal(["level", "INTEGER"], columns.GetRow(2));
        db.Close();
    }

    [Fact]
    public void SyncTable_refuses_and_changes_nothing_on_a_mismatch()
    {
        var db = SQLiteDatabase.Create(_name);
        Assert.True(db.SyncTable("t", Columns(("id", "INTEGER", true), ("name", "TEXT", false))));
        // A new key column is refused, unlike the plain column added in the test above, since
        // SQLite can't add a primary key column to an existing table.
        Assert.False(db.SyncTable("t", Columns(("id", "INTEGER", true), ("name", "TEXT", false), ("k2", "INTEGER", true))));
        // Types are compared with case, so text doesn't match TEXT; the ID case below shows the
        // same for column names.
        Assert.False(db.SyncTable("t", Columns(("id", "INTEGER", true), ("name", "text", false))));
        // A column that the table has but the declaration lacks is a mismatch too; SyncTable
        // doesn't drop it.
        Assert.False(db.SyncTable("t", Columns(("id", "INTEGER", true))));
        Assert.False(db.SyncTable("t", Columns(("ID", "INTEGER", true), ("name", "TEXT", false))));
        Assert.Equal(2, db.Query("SELECT name FROM pragma_table_info('t')", null)!.Rows);
        db.Close();
    }

    [Fact]
    public void SyncTable_keeps_a_column_named_like_its_table_across_opens()
    {
        var declared = Columns(("id", "INTEGER", true), ("best", "INTEGER", false));
        var db = SQLiteDatabase.Create(_name);
        Assert.True(db.SyncTable("best", declared));
        Assert.Equal(1, db.Execute("INSERT INTO best (id, best) VALUES (1, 2048)", null));
        db.Close();

        // The second open matters because SyncTable now meets a table read back from disk, whose
        // column shares the table's name.
        db = SQLiteDatabase.Create(_name);
        Assert.True(db.SyncTable("best", declared));
        declared.Add(new ColumnInfo("day", "TEXT", false));
        Assert.True(db.SyncTable("best", declared));
        // The row must survive the added column: 2048 is the value stored before the close.
        Assert.Equal(2048L, db.Query("SELECT best FROM best WHERE id = 1", null)!.GetData(0, 0));
        Assert.False(db.SyncTable("best", Columns(("id", "INTEGER", true), ("day", "TEXT", false))));
        // A mismatch is reported only through the false return; the refusal just above left no
        // "[DB]: " line.
        Assert.Empty(_log.Lines);
        db.Close();
    }

    [Fact]
    public void SyncTable_takes_the_table_name_as_a_value_in_its_schema_query()
    {
        var db = SQLiteDatabase.Create(_name);
        Assert.True(db.SyncTable("a", Columns(("x", "TEXT", false))));
        // Spliced into the query as text, this name would match table "a" and report it in sync.
        Assert.False(db.SyncTable("zz' OR m.name = 'a", Columns(("x", "TEXT", false))));
        // Since no table matches the name, SyncTable goes on to create one, and the logged
        // statement shows that it got that far before the syntax error.
        Assert.Contains(_log.Lines, l => l.Message.StartsWith("[DB]: Execute command CREATE TABLE IF NOT EXISTS zz' OR", StringComparison.Ordinal));
        db.Close();
    }

    [Fact]
    public void Execute_and_Query_report_failures_as_values()
    {
        var db = SQLiteDatabase.Create(_name);
        // Execute is for statements without rows; a SELECT that yields one counts as a failure.
        Assert.Equal(-1, db.Execute("SELECT 1", null));
        Assert.StartsWith("[DB]: Execute command SELECT 1 failed: ", Assert.Single(_log.Lines).Message);
        Assert.Null(db.Query("SELECT * FROM nowhere", null));
        Assert.Equal("[DB]: Query command SELECT * FROM nowhere failed: no such table: nowhere", _log.Lines[1].Message);
        // Both failures are kept, in the order they were logged, each with the separator in front.
        Assert.Equal(ExceptionMonitor.Separator + _log.Lines[0].Message + ExceptionMonitor.Separator + _log.Lines[1].Message, _monitor.exceptionDetailStr);
        // An empty result is not a failure: the table is there with zero rows, where an error
        // gives null. Callers must tell the two apart.
        Assert.Equal(0, db.Query("SELECT 1 WHERE 0", null)!.Rows);
        db.Close();
    }

    [Fact]
    public void Transactions_commit_roll_back_and_recover()
    {
        var db = SQLiteDatabase.Create(_name);
        db.Execute("CREATE TABLE t (x INTEGER)", null);
        long Count() => (long)db.Query("SELECT count(*) FROM t", null)!.GetData(0, 0)!;

        // The callback's return value decides the outcome: true commits, false rolls back.
        Assert.True(db.Transaction(() => db.Execute("INSERT INTO t VALUES (1)", null) == 1));
        Assert.Equal(1, Count());
        // The insert itself succeeds here; only the false result undoes it, so the count stays at
        // 1.
        Assert.False(db.Transaction(() => db.Execute("INSERT INTO t VALUES (2)", null) == 1 && false));
        Assert.Equal(1, Count());
        // An exception from the callback doesn't reach the caller; it is logged, the work is
        // rolled back, and false is returned.
        Assert.False(db.Transaction(() =>
        {
            db.Execute("INSERT INTO t VALUES (3)", null);
            throw new InvalidOperationException("boom");
        }));
        Assert.Equal("[DB]: Transaction failed: boom", Assert.Single(_log.Lines).Message);
        Assert.Equal(1, Count());
        // The inner call can't begin, so it returns false. The outer callback passes that on, and
        // the outer transaction is rolled back as well.
        Assert.False(db.Transaction(() => db.Transaction(() => true)));
        Assert.Contains(_log.Lines, l => l.Message == "[DB]: Transaction failed: Cannot begin a transaction while already in a transaction.");
        // A transaction left open by one of the failures above would make this one fail to begin.
        // The count of 2 is rows 1 and 4.
        Assert.True(db.Transaction(() => db.Execute("INSERT INTO t VALUES (4)", null) == 1));
        Assert.Equal(2, Count());
        db.Close();
    }

    [Fact]
    public void A_failed_commit_is_rolled_back_and_reported()
    {
        var db = SQLiteDatabase.Create(_name);
        // SQLite enforces foreign keys per connection and by default leaves them off, so without
        // this line the commit would succeed.
        db.Execute("PRAGMA foreign_keys = ON", null);
        db.Execute("CREATE TABLE parent (id INTEGER PRIMARY KEY)", null);
        // The deferred constraint is checked at COMMIT, not at the insert. That lets the callback
        // return true and makes the commit itself the step that fails.
        db.Execute("CREATE TABLE child (p INTEGER REFERENCES parent(id) DEFERRABLE INITIALLY DEFERRED)", null);
        Assert.False(db.Transaction(() => db.Execute("INSERT INTO child VALUES (42)", null) == 1));
        Assert.Equal("[DB]: Transaction failed: FOREIGN KEY constraint failed", Assert.Single(_log.Lines).Message);
        Assert.Equal(0L, db.Query("SELECT count(*) FROM child", null)!.GetData(0, 0));
        // SQLite keeps a transaction open when a deferred constraint fails its commit. This begin
        // works only because the facade rolled back.
        Assert.True(db.Transaction(() => db.Execute("INSERT INTO parent VALUES (1)", null) == 1));
        db.Close();
    }

    [Fact]
    public void Database_failures_append_to_the_monitor_without_counting()
    {
        ExceptionMonitor.RecordDBException("A");
        ExceptionMonitor.RecordDBException("B");
        Assert.Equal("****\nA****\nB", _monitor.exceptionDetailStr);
        // The count stays at 0 although two texts were appended, so it can't be used to tell
        // whether database failures occurred.
        Assert.Equal(0, _monitor.exceptionDetailCount);
        ExceptionMonitor.Instance = null;
        // With no instance set, the record is dropped without an exception, so database code may
        // report failures before a monitor exists.
        ExceptionMonitor.RecordDBException("dropped");
        Assert.Equal("****\nA****\nB", _monitor.exceptionDetailStr);
    }
}
