/*
 * Exercises SQLiteConnection and SQLiteConfig directly: which keys are accepted, which
 * configurations throw, what runs around keying, and how closing behaves. A connection opens its
 * file and applies its key inside the constructor, so failures are asserted on the constructor
 * call itself. Each test takes a new path from NewPath, so tests share no file.
 */
using System.Globalization;
using Tolvi.Database;
using Tolvi.Sqlite;

namespace Tolvi.Tests.Database;

public class SQLiteConnectionTests
{
    /// <summary>
    /// Only the read of the property matters; its value is dropped. It runs before each test body,
    /// ahead of the first path a test asks for.
    /// </summary>
    public SQLiteConnectionTests() => _ = TestEnvironment.WritableDirectory;

    private static string NewPath() => TestEnvironment.PathOf(TestEnvironment.UniqueName("connection") + ".db");

    [Fact]
    public void Keys_may_be_text_with_quotes_or_32_raw_bytes()
    {
        var path = NewPath();
        using (var quoted = new SQLiteConnection(path, "it's a 'key'"))
            new SQLiteCommand(quoted, "CREATE TABLE t (x)").ExecuteNonQuery();
        // The count of 1 is table t from the first connection. A key that was quoted differently
        // this time would make the constructor throw instead.
        using (var again = new SQLiteConnection(path, "it's a 'key'"))
            Assert.Equal(1L, new SQLiteCommand(again, "SELECT count(*) FROM sqlite_master").ExecuteScalar());

        var raw = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
        var rawPath = NewPath();
        using (var connection = new SQLiteConnection(new SQLiteConfig(rawPath, SQLiteConfig.DefaultOpenFlags, false, raw)))
            new SQLiteCommand(connection, "CREATE TABLE t (x)").ExecuteNonQuery();
        // A file keyed with raw bytes refuses a text key, and already in the constructor, before
        // any command is run.
        Assert.Throws<SQLiteException>(() => new SQLiteConnection(rawPath, "wrong"));
    }

    [Fact]
    public void Unusable_configurations_raise_their_errors()
    {
        Assert.Equal("Key must be 32 bytes (256-bit) (Parameter 'key')",
            Assert.Throws<ArgumentException>(() => new SQLiteConnection(new SQLiteConfig(NewPath(), SQLiteConfig.DefaultOpenFlags, false, new byte[16]))).Message);
        Assert.StartsWith("Encryption keys must be strings or byte arrays",
            Assert.Throws<ArgumentException>(() => new SQLiteConnection(new SQLiteConfig(NewPath(), SQLiteConfig.DefaultOpenFlags, false, 42))).Message);
        Assert.StartsWith("DatabasePath must be specified", Assert.Throws<ArgumentException>(() => new SQLiteConnection("", "k")).Message);
        Assert.Equal("conf", Assert.Throws<ArgumentNullException>(() => new SQLiteConnection((SQLiteConfig)null!)).ParamName);
        // ReadOnly lacks the create flag and nothing exists at the new path, so SQLite has no file
        // to open.
        var readOnlyMissing = Assert.Throws<SQLiteException>(() => new SQLiteConnection(new SQLiteConfig(NewPath(), SQLiteOpenFlags.ReadOnly, false)));
        Assert.Equal(Result.CannotOpen, readOnlyMissing.Result);
        Assert.EndsWith("(CannotOpen)", readOnlyMissing.Message);
    }

    [Fact]
    public void Key_actions_run_around_the_key_and_the_time_watch_measures_commands()
    {
        var calls = new List<string>();
        // The first callback records IsOpen to show that the handle exists before the key is
        // applied; the list also fixes the order of the two.
        var config = new SQLiteConfig(NewPath(), false, "k", c => calls.Add("pre " + c.IsOpen()), _ => calls.Add("post"), null);
        using var connection = new SQLiteConnection(config);
        Assert.Equal(["pre True", "post"], calls);
        Assert.Equal(TimeSpan.FromSeconds(1), connection.BusyTimeout);
        Assert.Null(connection.TimeWatch);
        connection.EnableTimeWatch();
        // Counting to 300000 gives the watch something to measure; a trivial statement might end
        // too soon to show.
        new SQLiteCommand(connection, "WITH RECURSIVE c(n) AS (SELECT 1 UNION ALL SELECT n + 1 FROM c WHERE n < 300000) SELECT count(*) FROM c").ExecuteScalar();
        Assert.True(connection.ElapsedMilliseconds > 0);
    }

    [Fact]
    public void Close_releases_the_handle_once()
    {
        var connection = new SQLiteConnection(NewPath(), "k");
        Assert.True(connection.IsOpen());
        connection.Dispose();
        Assert.False(connection.IsOpen());
        Assert.Equal(SQLiteConnection.NullHandle, connection.Handle);
        // A second Dispose must pass quietly, with the handle already set to NullHandle.
        connection.Dispose();
    }

    [Theory]
    [InlineData("o", DateTimeStyles.RoundtripKind)]
    [InlineData("R", DateTimeStyles.RoundtripKind)]
    [InlineData(SQLiteConfig.DefaultDateTimeStringFormat, DateTimeStyles.None)]
    public void Config_derives_its_unique_key_and_date_style(string format, DateTimeStyles style)
    {
        var config = new SQLiteConfig("/data/x.db", SQLiteConfig.DefaultOpenFlags, false, dateTimeStringFormat: format, storeTimeSpanAsTicks: false);
        // The suffix is the open flags in eight digits: read-write (2) plus create (4) gives
        // 00000006.
        Assert.Equal("/data/x.db_00000006", config.UniqueKey);
        Assert.Equal(style, config.DateTimeStyle);
        Assert.False(config.StoreTimeSpanAsTicks);
        var shortForm = new SQLiteConfig("/data/x.db", true);
        Assert.Equal(SQLiteConfig.DefaultDateTimeStringFormat, shortForm.DateTimeStringFormat);
        Assert.True(shortForm.StoreTimeSpanAsTicks);
        Assert.True(shortForm.StoreDateTimeAsTicks);
    }
}
