/*
 * Checks the limits that SQLiteDatabase sets on the statements it runs, through Execute and Query
 * alone. One test runs statements that must be refused and matches the logged reason, the next
 * runs similar ones that must pass, and the last two cover the size limits on results, values and
 * log text. The constructor installs a fresh monitor and opens a new database with table t, and
 * Dispose undoes this.
 */
using Tolvi.Database;
using Tolvi.Startup;

namespace Tolvi.Tests.Database;

/// <summary>The scripts' statements stay on their file, keep its key and journal, and stop at their bounds.</summary>
[Collection(DatabaseCollection.Name)]
public sealed class ScriptStatementGuardTests : IDisposable
{
    /// <summary>
    /// Target folder for the statements that try to write elsewhere; it has to be still empty after
    /// they are refused.
    /// </summary>
    private readonly string _elsewhere = Directory.CreateTempSubdirectory("tolvi-guard-").FullName;
    private readonly ExceptionMonitor _monitor = new();
    private readonly LogCapture _log = new("[DB]: ");
    private readonly SQLiteDatabase _db;

    public ScriptStatementGuardTests()
    {
        _ = TestEnvironment.WritableDirectory;
        ExceptionMonitor.Instance = _monitor;
        _db = SQLiteDatabase.Create(TestEnvironment.UniqueName("guard") + ".db");
        Assert.Equal(0, _db.Execute("CREATE TABLE t (v TEXT)", null));
    }

    public void Dispose()
    {
        // The database is closed while the log capture and monitor are still in place, so a
        // failure on closing can't reach a later test.
        _db.Close();
        _log.Dispose();
        ExceptionMonitor.Instance = null;
        Directory.Delete(_elsewhere, true);
    }

    [Fact]
    public void Statements_that_reach_another_file_or_the_key_or_the_journal_are_refused_with_the_reason()
    {
        (string Sql, string Reason)[] refused =
        [
            ($"ATTACH DATABASE '{_elsewhere}/x.db' AS o KEY ''", "cannot attach"),
            ("ATTACH DATABASE 'relative.db' AS o", "cannot attach"),
            ("ATTACH DATABASE ':memory:' AS m", "cannot attach"),
            ("DETACH DATABASE main", "cannot attach or detach"),
            ($"VACUUM INTO '{_elsewhere}/copy.db'", "cannot attach"),
            ("SELECT load_extension('libc.so.6')", "not authorized to use function: load_extension"),
            ("SELECT sqlcipher_export('main')", "not authorized to use function: sqlcipher_export"),
            ("PRAGMA rekey = 'mine'", "cannot use pragma rekey"),
            ("PRAGMA key = 'other'", "cannot use pragma key"),
            ("PRAGMA hexrekey = '00'", "cannot use pragma hexrekey"),
            ($"PRAGMA cipher_profile = '{_elsewhere}/profile.log'", "cannot use pragma cipher_profile"),
            ("PRAGMA main.journal_mode = OFF", "cannot change pragma journal_mode"),
            ("PRAGMA synchronous = 0", "cannot change pragma synchronous"),
            ("PRAGMA writable_schema = 1", "cannot change pragma writable_schema"),
            ("PRAGMA cipher_plaintext_header_size = 32", "cannot use pragma cipher_plaintext_header_size"),
            ("PRAGMA kdf_iter = 1", "cannot use pragma kdf_iter"),
            ("PRAGMA cipher_migrate", "cannot use pragma cipher_migrate"),
            ("PRAGMA schema_version = 1", "cannot change pragma schema_version"),
            ($"PRAGMA temp_store_directory = '{_elsewhere}'", "cannot change pragma temp_store_directory"),
        ];
        // Mismatches are collected rather than asserted one by one, so a single run names each
        // statement that got through or gave another reason.
        var failures = new List<string>();
        foreach (var (sql, reason) in refused)
        {
            // The count before the call is the index of the next line, so the message checked
            // belongs to this statement and not to an earlier one.
            var before = _log.Lines.Count;
            if (_db.Execute(sql, null) != -1)
                failures.Add($"{sql}: ran");
            else if (!_log.Lines[before].Message.Contains(reason, StringComparison.Ordinal))
                failures.Add($"{sql}: {_log.Lines[before].Message}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_elsewhere));
        // The relative name would resolve against the working directory, which the check of the
        // other folder doesn't cover.
        Assert.False(File.Exists("relative.db"));
        // Reading the journal mode is allowed where changing it is not, and the answer shows that
        // the refused OFF had no effect.
        Assert.Equal("delete", _db.Query("PRAGMA journal_mode", null)!.GetData(0, 0));
    }

    [Fact]
    public void Everything_else_runs_as_written()
    {
        Assert.Equal(1, _db.Execute("INSERT INTO t VALUES (:v)", [_db.CreateTextParameter(":v", "kept")]));
        // Setting user_version is allowed although schema_version is refused: the first is free
        // for applications, the second is SQLite's own bookkeeping. The tests for -1 check just
        // that the statement ran, not a row count.
        Assert.NotEqual(-1, _db.Execute("PRAGMA user_version = 7", null));
        // SQLite attaches a temporary database of its own during a plain VACUUM, so the ban on
        // attaching must let this through while still stopping VACUUM INTO.
        Assert.NotEqual(-1, _db.Execute("VACUUM", null));
        Assert.Equal(7L, _db.Query("PRAGMA user_version", null)!.GetData(0, 0));
        Assert.Equal("v", _db.Query("SELECT name FROM pragma_table_info('t')", null)!.GetData(0, 0));
        Assert.NotNull(_db.Query("PRAGMA synchronous", null));
        Assert.StartsWith("4.", _db.Query("PRAGMA cipher_version", null)!.GetData(0, 0) as string);
        Assert.NotEqual(-1, _db.Execute("PRAGMA foreign_keys = ON", null));
        Assert.Equal(100L, _db.Query("WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n LIMIT 100) SELECT count(*) FROM n", null)!.GetData(0, 0));
        // Adding column w shows that the facade's own schema reads and changes pass the same
        // limits.
        Assert.True(_db.SyncTable("t", [new ColumnInfo("v", "TEXT", false), new ColumnInfo("w", "INTEGER", false)]));
        Assert.True(_db.Transaction(() => _db.Execute("DELETE FROM t", null) == 1));
        Assert.True(_log.Lines.Count == 0, string.Join("\n", _log.Lines));
    }

    [Fact]
    public void A_result_past_its_bound_and_a_value_past_the_length_limit_fail_with_a_clear_message()
    {
        // Each row carries a blob of 1 << 20 bytes, or 1 MiB. After 63 rows there is still room,
        // but the 64th brings the blobs to 64 MiB and its integer takes the total past the bound,
        // so the whole query gives null and no partial result.
        var rows = _db.Query("WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n LIMIT 100) SELECT i, zeroblob(1 << 20) FROM n", null);
        Assert.Null(rows);
        Assert.Contains("the result holds more than 64 MiB after 63 rows", _log.Lines[^1].Message);

        Assert.Equal(-1, _db.Execute("INSERT INTO t VALUES (zeroblob(17 << 20))", null));
        Assert.Contains("too big", _log.Lines[^1].Message);
        // A value of exactly 16 MiB passes where 17 MiB failed, so the limit lies at or above the
        // first and below the second.
        Assert.NotNull(_db.Query("SELECT zeroblob(16 << 20)", null));
    }

    [Fact]
    public void A_failing_statement_of_any_length_logs_a_bounded_line_and_keeps_the_monitors_details_bounded()
    {
        // The statement is 4,194,326 characters long: 4,194,304 times x, with 8 characters before
        // and 14 after.
        var huge = "SELECT '" + new string('x', 4 << 20) + "' FROM nowhere";
        for (var i = 0; i < 6; i++)
            Assert.Equal(-1, _db.Execute(huge, null));
        var line = _log.Lines[^1].Message;
        Assert.InRange(line.Length, 100, 2200);
        // The line shows only part of the statement, so it also gives the full length.
        Assert.Contains($"…({huge.Length} characters)", line);
        // The length is refused before the table is looked up; otherwise the message would say
        // that nowhere doesn't exist.
        Assert.EndsWith("failed: statement too long", line);
        // Six failures are recorded, yet the text stays within MaxDetailLength and still holds at
        // least one whole line's worth.
        Assert.InRange(_monitor.exceptionDetailStr.Length, line.Length, ExceptionMonitor.MaxDetailLength);
        // Even when bounded, the text begins at a separator and not in the middle of an entry.
        Assert.StartsWith(ExceptionMonitor.Separator, _monitor.exceptionDetailStr);
    }
}
