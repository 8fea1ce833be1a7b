using Tolvi.Content.Format.Settings;
using Tolvi.Database;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.MapEditor;
using Tolvi.Startup;
using Tolvi.Storage;

namespace Tolvi.CrashHelper;

/// <summary>
/// Writes a store (or runs database transactions) over and over until it is killed, so a test can
/// kill it at an arbitrary moment and check what survives. Prints "ready" once the first state is on disk.
/// Usage: store|db|map WRITABLE_DIR FILE_NAME
/// </summary>
public static class Program
{
    public const int StoreEntries = 4000;
    public const int RowsPerTransaction = 2000;

    public static int Main(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine("usage: store|db|map WRITABLE_DIR FILE_NAME");
            return 2;
        }
        Application.WritableDirectory = args[1];
        SecuritySettings.Apply(BuildSettings.Current);
        switch (args[0])
        {
            case "store":
                RewriteStore(args[2]);
                return 0;
            case "db":
                return RunTransactions(args[2]);
            case "map":
                RewriteMap(args[2]);
                return 0;
            default:
                Console.Error.WriteLine($"unknown mode '{args[0]}'");
                return 2;
        }
    }

    /// <summary>The entries of generation <paramref name="generation"/>: every value names it.</summary>
    public static string StoreValue(int index, int generation) => $"generation {generation} entry {index} " + new string('x', 100);

    /// <summary>
    /// Transaction n inserts <see cref="RowsPerTransaction"/> rows of batch n and sets the single row of
    /// "meta" to n, so a consistent database has batches 0 to meta.last, each complete.
    /// </summary>
    private static int RunTransactions(string fileName)
    {
        var db = SQLiteDatabase.Create(fileName);
        if (!db.CreateTable("meta", [new ColumnInfo("id", "INTEGER", true), new ColumnInfo("last", "INTEGER", false)])
            || !db.CreateTable("items", [new ColumnInfo("batch", "INTEGER", false), new ColumnInfo("n", "INTEGER", false), new ColumnInfo("payload", "TEXT", false)])
            || db.Execute("INSERT OR IGNORE INTO meta VALUES (1, -1)", null) == -1)
            return 1;
        var first = db.Query("SELECT last FROM meta", null) is { Rows: 1 } meta ? (long)meta.GetData(0, 0)! + 1 : -1;
        if (first < 0)
            return 1;
        for (var batch = (int)first; ; batch++)
        {
            var current = batch;
            var committed = db.Transaction(() =>
            {
                for (var n = 0; n < RowsPerTransaction; n++)
                {
                    if (db.Execute("INSERT INTO items VALUES (:batch, :n, :payload)",
                            [db.CreateInt32Parameter(":batch", current), db.CreateInt32Parameter(":n", n), db.CreateTextParameter(":payload", new string('p', 200))]) != 1)
                        return false;
                }
                return db.Execute("UPDATE meta SET last = :batch WHERE id = 1", [db.CreateInt32Parameter(":batch", current)]) == 1;
            });
            if (!committed)
                return 1;
            if (batch == first)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
            }
        }
    }

    private static void RewriteStore(string fileName)
    {
        var store = SimpleStringDict.Create(fileName);
        for (var generation = 0; ; generation++)
        {
            for (var i = 0; i < StoreEntries; i++)
                store.Set("key" + i, StoreValue(i, generation));
            store.Serialize();
            if (generation == 0)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
            }
        }
    }

    /// <summary>The maps folder of the map mode, below the writable directory.</summary>
    public static string MapFolder(string writableDirectory) => Path.Combine(writableDirectory, "crash-maps");

    /// <summary>Generation n of the map: every tile has code n, so a mixed file shows as two codes.</summary>
    public static MapDocument MapGeneration(int generation) => new()
    {
        Width = MapDocument.MaxSize,
        Height = MapDocument.MaxSize,
        Tiles = [.. Enumerable.Range(0, MapDocument.MaxSize * MapDocument.MaxSize).Select(i => new MapTile(i % MapDocument.MaxSize, i / MapDocument.MaxSize, generation))],
        Elements = [new MapElement("generation" + generation, 0, 0)],
    };

    private static void RewriteMap(string name)
    {
        // The ready line must be the first on standard output.
        Log.ConsoleEnabled = false;
        MapFiles.Folder = MapFolder(Application.WritableDirectory);
        for (var generation = 0; ; generation++)
        {
            MapFiles.Save(name, MapGeneration(generation));
            if (generation == 0)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
            }
        }
    }
}
