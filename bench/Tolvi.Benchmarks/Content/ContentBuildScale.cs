using System.Diagnostics;
using System.Security.Cryptography;
using Tolvi.Content.Format.Settings;
using Tolvi.ContentBuild;
using Tolvi.Security;

namespace Tolvi.Benchmarks.Content;

/// <summary>
/// The content build of a synthetic source of <c>files</c> files of <c>size</c> KB (10,000 of 100 KB,
/// 1 GB, unless told), generated in a temporary folder and deleted after: a cold build, an unchanged
/// rebuild and a rebuild after one changed file, against the floor for this work — hashing and
/// copying the same files in one loop. Prints each time and the cold build's throughput against the
/// floor's. Run it with <c>dotnet run -c Release --project bench/Tolvi.Benchmarks -- content-build [files] [size KB]</c>;
/// TMPDIR chooses where the files go.
/// </summary>
internal static class ContentBuildScale
{
    public static int Run(int files, int sizeKb)
    {
        Crypt.Configure(BuildSettings.Current.GetString("Content.Key"));
        var root = Directory.CreateTempSubdirectory("tolvi-bench-build-").FullName;
        try
        {
            var source = Path.Combine(root, "source");
            var assets = Path.Combine(source, "Assets", "Big");
            Directory.CreateDirectory(assets);
            File.WriteAllText(Path.Combine(source, GroupsFile.FileName),
                """{ "groups": [ { "name": "big", "labels": ["Default"], "bundleMode": "separately", "include": ["Assets/Big/**"] } ] }""");
            var random = new Random(11);
            var data = new byte[sizeKb * 1024];
            for (var i = 0; i < files; i++)
            {
                random.NextBytes(data);
                File.WriteAllBytes(Path.Combine(assets, $"part{i:D5}.bin"), data);
            }
            var total = (double)files * data.Length;
            Console.WriteLine($"{files} files of {sizeKb} KB ({total / 1e9:F2} GB) in {root}");

            var floor = Time(() => HashAndCopy(assets, Path.Combine(root, "floor")));
            Directory.Delete(Path.Combine(root, "floor"), recursive: true);
            using var key = RSA.Create(2048);
            var output = Path.Combine(root, "build");
            var cold = Time(() => new ContentBuilder(key).Build(source, output));
            var unchanged = Time(() => new ContentBuilder(key).Build(source, output));
            random.NextBytes(data);
            File.WriteAllBytes(Path.Combine(assets, "part00000.bin"), data);
            var oneChanged = Time(() => new ContentBuilder(key).Build(source, output));

            Console.WriteLine($"hash and copy in one loop (the floor): {floor:F2} s, {total / 1e6 / floor:F0} MB/s");
            Console.WriteLine($"cold build:          {cold:F2} s, {total / 1e6 / cold:F0} MB/s, {floor / cold:F2}× the floor's throughput");
            Console.WriteLine($"unchanged rebuild:   {unchanged:F2} s");
            Console.WriteLine($"one file changed:    {oneChanged:F2} s");
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void HashAndCopy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
        {
            var bytes = File.ReadAllBytes(file);
            SHA256.HashData(bytes);
            File.WriteAllBytes(Path.Combine(to, Path.GetFileName(file)), bytes);
        }
    }

    private static double Time(Action action)
    {
        var clock = Stopwatch.StartNew();
        action();
        return clock.Elapsed.TotalSeconds;
    }
}
