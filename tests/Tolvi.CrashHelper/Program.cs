using Tolvi.Engine.Core;
using Tolvi.Engine.Settings;
using Tolvi.Startup;
using Tolvi.Storage;

namespace Tolvi.CrashHelper;

/// <summary>
/// Writes a store (or runs database transactions) over and over until it is killed, so a test can
/// kill it at an arbitrary moment and check what survives. Prints "ready" once the first state is on disk.
/// Usage: store|db WRITABLE_DIR FILE_NAME
/// </summary>
public static class Program
{
    public const int StoreEntries = 4000;

    public static int Main(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine("usage: store|db WRITABLE_DIR FILE_NAME");
            return 2;
        }
        Application.WritableDirectory = args[1];
        SecuritySettings.Apply(BuildSettings.Current);
        switch (args[0])
        {
            case "store":
                RewriteStore(args[2]);
                return 0;
            default:
                Console.Error.WriteLine($"unknown mode '{args[0]}'");
                return 2;
        }
    }

    /// <summary>The entries of generation <paramref name="generation"/>: every value names it.</summary>
    public static string StoreValue(int index, int generation) => $"generation {generation} entry {index} " + new string('x', 100);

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
}
