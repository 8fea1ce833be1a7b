using BenchmarkDotNet.Attributes;
using Tolvi.Content.Format.Settings;
using Tolvi.Database;
using Tolvi.Engine.Core;
using Tolvi.Startup;

namespace Tolvi.Benchmarks.Database;

/// <summary>
/// What the game thread pays to open a stored database and run its first statement: keyed with the
/// passphrase, so the library derives the key itself, against the facade, whose key the start-up
/// derived ahead of time.
/// </summary>
public class FirstStatementBenchmarks
{
    private const string FileName = "first.db";
    private string _path = null!;

    [GlobalSetup]
    public void Setup()
    {
        Application.WritableDirectory = Directory.CreateTempSubdirectory("tolvi-bench").FullName;
        SecuritySettings.Apply(BuildSettings.Current);
        SQLiteDatabase.PrepareKey();
        _path = PathHelper.GetWritablePath() + FileName;
        var db = SQLiteDatabase.Create(FileName);
        db.Execute("CREATE TABLE items (id INTEGER PRIMARY KEY, name TEXT)", null);
        db.Close();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(Application.WritableDirectory, recursive: true);

    [Benchmark(Baseline = true)]
    public object? Passphrase()
    {
        using var connection = new SQLiteConnection(_path, SQLiteDatabase.Password);
        return new SQLiteCommand(connection, "SELECT count(*) FROM items").ExecuteScalar();
    }

    [Benchmark]
    public object? PreparedKey()
    {
        var db = SQLiteDatabase.Create(FileName);
        var rows = db.Query("SELECT count(*) FROM items", null);
        db.Close();
        return rows;
    }
}
