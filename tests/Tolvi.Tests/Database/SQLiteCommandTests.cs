/*
 * Checks SQLiteCommand on a real keyed database file: how parameters are bound, how stored values
 * come back and how failures are reported. xUnit creates a new instance for each test, so each
 * starts with its own connection and an empty table t, and Dispose closes it. Statements without a
 * result go through Run, while queries build a command directly.
 */
using Tolvi.Database;
using Tolvi.Sqlite;

namespace Tolvi.Tests.Database;

public sealed class SQLiteCommandTests : IDisposable
{
    private readonly SQLiteConnection _connection;

    public SQLiteCommandTests()
    {
        _ = TestEnvironment.WritableDirectory;
        _connection = new SQLiteConnection(TestEnvironment.PathOf(TestEnvironment.UniqueName("command") + ".db"), "command-test-key");
        Run("CREATE TABLE t (i INTEGER, r REAL, s TEXT, b BLOB)");
    }

    public void Dispose() => _connection.Dispose();

    [Fact]
    public void Values_come_back_by_their_storage_type()
    {
        // The three inserts cover each column's ordinary value, then the extremes and the null
        // forms. Reading back in rowid order keeps row numbers equal to insert order.
        Run("INSERT INTO t VALUES (:i, :r, :s, :b)", new SQLiteInt32Parameter(":i", 7), new SQLiteRealParameter(":r", 2.5),
            new SQLiteTextParameter(":s", "héllo"), new SQLiteBlobParameter(":b", [1, 2, 3]));
        Run("INSERT INTO t VALUES (:i, NULL, :s, :b)", new SQLiteInt64Parameter(":i", long.MaxValue), new SQLiteTextParameter(":s", null),
            new SQLiteBlobParameter(":b", []));
        Run("INSERT INTO t VALUES (:i, :r, :s, :b)", new SQLiteNullParameter(":i"), new SQLiteRealParameter(":r", 1), new SQLiteTextParameter(":s", "x"),
            new SQLiteBlobParameter(":b", null));

        var data = new SQLiteCommand(_connection, "SELECT i, r, s, b FROM t ORDER BY rowid").ExecuteQuery();
        Assert.Equal(3, data.Rows);
        Assert.Equal(4, data.Cols);
        Assert.Equal(["i", "r", "s", "b"], data.Names);
        Assert.Equal(7L, Assert.IsType<long>(data.GetData(0, 0)));
        Assert.Equal(2.5, data.GetData(0, 1));
        Assert.Equal("héllo", data.GetData(0, 2));
        Assert.Equal(new byte[] { 1, 2, 3 }, data.GetData(0, 3));
        // An empty blob and a null one must stay distinct: the second row returns an empty array,
        // the third returns null.
        Assert.Equal([long.MaxValue, null, null, Array.Empty<byte>()], data.GetRow(1));
        Assert.Equal([null, 1.0, "x", null], data.GetRow(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => data.GetRow(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => data.GetData(0, 4));
    }

    [Fact]
    public void Text_stops_at_the_first_nul()
    {
        Run("INSERT INTO t (s) VALUES (:s)", new SQLiteTextParameter(":s", "ab\0cd"));
        // Here the NUL is produced inside SQL, so the parameter's handling of text plays no part
        // and the cut must happen when the value is read.
        Run("INSERT INTO t (s) VALUES ('ef' || char(0) || 'gh')");
        var data = new SQLiteCommand(_connection, "SELECT s FROM t ORDER BY rowid").ExecuteQuery();
        Assert.Equal("ab", data.GetData(0, 0));
        Assert.Equal("ef", data.GetData(1, 0));
    }

    [Fact]
    public void Parameters_bind_by_name_skip_unknown_names_and_reject_two_for_one_slot()
    {
        // The name without a slot is ignored and the other still binds, so one row is inserted.
        Assert.Equal(1, Run("INSERT INTO t (i) VALUES (:i)", new SQLiteInt32Parameter(":unknown", 1), new SQLiteInt32Parameter(":i", 2)));
        var error = Assert.Throws<NotSupportedException>(() =>
            Run("INSERT INTO t (i) VALUES (:i)", new SQLiteInt32Parameter(":i", 1), new SQLiteInt32Parameter(":i", 2)));
        Assert.Equal("Conflict binding index for SQLiteParameter", error.Message);
        // Only the first insert counts: the rejected command must fail before it writes a row.
        Assert.Equal(1L, new SQLiteCommand(_connection, "SELECT count(*) FROM t").ExecuteScalar());
    }

    [Fact]
    public void A_row_through_execute_non_query_fails_except_the_ok_of_a_key_statement()
    {
        var error = Assert.Throws<SQLiteException>(() => Run("SELECT 1"));
        Assert.Equal(Result.Row, error.Result);
        Assert.Equal(0, Run("SELECT 'ok'"));
        Assert.Equal(0, Run("pragma key = 'command-test-key'"));
    }

    [Fact]
    public void Failures_carry_the_result_code_and_the_library_message()
    {
        var syntax = Assert.Throws<SQLiteException>(() => Run("INSERT INTO nowhere VALUES (1)"));
        Assert.Equal(Result.Error, syntax.Result);
        Assert.Contains("no such table: nowhere", syntax.Message);
        Run("CREATE TABLE u (k INTEGER PRIMARY KEY)");
        Run("INSERT INTO u VALUES (1)");
        // The key 1 is already taken, so this failure comes from running a valid statement, unlike
        // the missing table above.
        var constraint = Assert.Throws<SQLiteException>(() => Run("INSERT INTO u VALUES (1)"));
        Assert.Equal(Result.Constraint, constraint.Result);
    }

    [Fact]
    public void A_query_without_rows_has_names_and_no_data()
    {
        var data = new SQLiteCommand(_connection, "SELECT i, s FROM t").ExecuteQuery();
        Assert.Equal(0, data.Rows);
        Assert.Equal(2, data.Cols);
        // With no rows, even row 0 is out of range, although the column names are known.
        Assert.Throws<ArgumentOutOfRangeException>(() => data.GetData(0, 0));
    }

    [Fact]
    public void Commands_on_a_closed_connection_fail_cleanly()
    {
        // Made without a path, so no database was ever opened on it.
        var closed = new SQLiteConnection();
        Assert.Equal(Result.Misuse, Assert.Throws<SQLiteException>(() => new SQLiteCommand(closed, "SELECT 1").ExecuteQuery()).Result);
    }

    /// <summary>
    /// Passes null instead of an empty list when no parameters are given, and returns the number of
    /// changed rows.
    /// </summary>
    private int Run(string sql, params SQLiteParameter[] parameters) =>
        new SQLiteCommand(_connection, sql, parameters.Length == 0 ? null : [.. parameters]).ExecuteNonQuery();
}
