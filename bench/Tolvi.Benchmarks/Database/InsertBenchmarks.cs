/*
 * Times the same inserts against two databases in one folder, one opened through the facade and
 * one through a raw connection, so neither path sees the other's rows. Setup opens both and
 * creates an identical table in each; they stay open until Cleanup, which keeps opening them out
 * of the timings. Both tables are emptied before each iteration, then a benchmark fills its own.
 * Either path throws if an insert does not change exactly one row, so a failed run cannot pass as
 * a fast one.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tolvi.Content.Format.Settings;
using Tolvi.Database;
using Tolvi.Engine.Core;
using Tolvi.Sqlite;
using Tolvi.Startup;

namespace Tolvi.Benchmarks.Database;

/// <summary>
/// 10,000 inserts in one transaction: through the facade as a script would run them, and through
/// raw sqlite3_* calls (prepare, bind, step, finalize per statement) on the same library and key.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 40)]
public class InsertBenchmarks
{
    private const int Inserts = 10_000;
    private const string InsertSql = "INSERT INTO items VALUES (:id, :name, :score)";
    /// <summary>
    /// Encoded once, so the raw path does not pay for the UTF-8 conversion on every insert.
    /// </summary>
    private static readonly byte[] InsertUtf8 = Encoding.UTF8.GetBytes(InsertSql);
    private SQLiteDatabase _facade = null!;
    private SQLiteConnection _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A memory file system keeps the commit's disk flush from drowning the difference being measured.
        Application.WritableDirectory = Directory.Exists("/dev/shm")
            ? Directory.CreateDirectory(Path.Combine("/dev/shm", $"tolvi-bench-{Guid.NewGuid():N}")).FullName
            : Directory.CreateTempSubdirectory("tolvi-bench").FullName;
        SecuritySettings.Apply(BuildSettings.Current);
        _facade = SQLiteDatabase.Create("facade.db");
        _raw = new SQLiteConnection(PathHelper.GetWritablePath() + "raw.db", SQLiteDatabase.Password);
        const string create = "CREATE TABLE items (id INTEGER, name TEXT, score REAL)";
        _facade.Execute(create, null);
        new SQLiteCommand(_raw, create).ExecuteNonQuery();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both databases are closed before their folder goes, as some platforms refuse to delete
        // open files.
        _facade.Close();
        _raw.Dispose();
        Directory.Delete(Application.WritableDirectory, recursive: true);
    }

    /// <summary>
    /// The table has no primary key, so without this the rows would pile up instead of colliding,
    /// and later iterations would insert into an ever larger table.
    /// </summary>
    [IterationSetup]
    public void Empty()
    {
        _facade.Execute("DELETE FROM items", null);
        new SQLiteCommand(_raw, "DELETE FROM items").ExecuteNonQuery();
    }

    [Benchmark(Baseline = true)]
    public void RawCalls()
    {
        var db = _raw.Handle;
        RawStatement(db, "begin transaction"u8.ToArray());
        for (var i = 0; i < Inserts; i++)
        {
            Check(SQLiteBasic.Prepare2(db, InsertUtf8, InsertUtf8.Length, out var stmt, IntPtr.Zero));
            // Parameters are numbered from 1 in the order the SQL first names them, so i = 3 binds
            // id 3, "name" and score 1.5.
            SQLiteBasic.BindInt(stmt, 1, i);
            SQLiteBasic.BindText(stmt, 2, "name", -1, SQLiteBasic.Transient);
            SQLiteBasic.BindDouble(stmt, 3, i * 0.5);
            // The result is kept and the statement finalized before the check, so a failed insert
            // does not leave it open when the exception is thrown.
            var result = SQLiteBasic.Step(stmt);
            SQLiteBasic.Finalize(stmt);
            if (result != Result.Done || SQLiteBasic.Changes(db) != 1)
                throw new InvalidOperationException(SQLiteBasic.GetErrMsg(db));
        }
        RawStatement(db, "commit"u8.ToArray());
    }

    [Benchmark]
    public bool Facade() => _facade.Transaction(() =>
    {
        for (var i = 0; i < Inserts; i++)
        {
            var changed = _facade.Execute(InsertSql,
                [_facade.CreateInt32Parameter(":id", i), _facade.CreateTextParameter(":name", "name"), _facade.CreateRealParameter(":score", i * 0.5)]);
            if (changed != 1)
                return false;
        }
        return true;
    }) ? true : throw new InvalidOperationException("The facade's transaction failed.");

    /// <summary>
    /// Suits only SQL that returns no rows: with a row, Step would not answer Done and this would
    /// throw.
    /// </summary>
    private static void RawStatement(IntPtr db, byte[] sql)
    {
        Check(SQLiteBasic.Prepare2(db, sql, sql.Length, out var stmt, IntPtr.Zero));
        var result = SQLiteBasic.Step(stmt);
        SQLiteBasic.Finalize(stmt);
        if (result != Result.Done)
            throw new InvalidOperationException(SQLiteBasic.GetErrMsg(db));
    }

    private static void Check(Result result)
    {
        if (result != Result.OK)
            throw new InvalidOperationException(result.ToString());
    }
}
