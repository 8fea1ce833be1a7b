using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Tolvi.Content.Format;
using Tolvi.Content.Format.Settings;
using Tolvi.ContentBuild;
using Tolvi.ContentServer.Serve;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Security;

namespace Tolvi.Benchmarks.Content;

/// <summary>
/// Bundles over loopback from the in-process content server (50 of 1 MB, and 10, 100 and 1,000 of
/// 10 KB, where the per-bundle cost shows): through the content
/// system (temporary file, SHA-256, rename, progress, engine frames) against plain HttpClient downloads
/// of the same files to disk with the same number of downloads at a time. Both keep their client (and
/// its connections) from one iteration to the next, as a game keeps its content system for the run;
/// <see cref="ContentSystemColdStart"/> also makes the system (and opens its connections) every time.
/// </summary>
[MemoryDiagnoser]
public class ContentDownloadBenchmark
{
    private const int Concurrency = 4;

    private string _root = "";
    private string _build = "";
    private string _cache = "";
    private string _plainTarget = "";
    private string _publicKey = "";
    private ContentServerHost? _server;
    private HttpClient? _http;
    private List<string> _files = [];
    private ContentSystem? _system;

    /// <summary>How many bundles of what size: "count × size KB" or "count × size MB".</summary>
    [Params("50 × 1 MB", "10 × 10 KB", "100 × 10 KB", "1000 × 10 KB")]
    public string Shape { get; set; } = "50 × 1 MB";

    private (int Bundles, int Size) Parsed()
    {
        var parts = Shape.Split(' ');
        return (int.Parse(parts[0]), int.Parse(parts[2]) * (parts[3] == "MB" ? 1 << 20 : 1 << 10));
    }

    [GlobalSetup]
    public void Setup()
    {
        Crypt.Configure(BuildSettings.Current.GetString("Content.Key"));
        _root = Directory.CreateTempSubdirectory("tolvi-bench-content-").FullName;
        var source = Path.Combine(_root, "source");
        Directory.CreateDirectory(Path.Combine(source, "Assets", "Big"));
        File.WriteAllText(Path.Combine(source, GroupsFile.FileName),
            """{ "groups": [ { "name": "big", "labels": ["Default"], "bundleMode": "separately", "include": ["Assets/Big/**"] } ] }""");
        var random = new Random(7);
        var (bundles, size) = Parsed();
        var data = new byte[size];
        for (var i = 0; i < bundles; i++)
        {
            random.NextBytes(data);
            File.WriteAllBytes(Path.Combine(source, "Assets", "Big", $"part{i:D4}.bin"), data);
        }
        using var key = RSA.Create(2048);
        _publicKey = CatalogueSignature.PublicKeyOf(key);
        _build = Path.Combine(_root, "build");
        var catalogue = new ContentBuilder(key).Build(source, _build);
        _files = catalogue.Bundles.Select(b => $"{ContentSystem.BundlesFolder}/{b.Name}").ToList();
        _server = ContentServerHost.StartAsync(_build).GetAwaiter().GetResult();
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Concurrency }) { BaseAddress = _server.BaseUrl };
        _cache = Path.Combine(_root, "cache");
        _plainTarget = Path.Combine(_root, "plain");
        EngineRuntime.Reset();
        _system = NewSystem();
        Pump(_system.UpdateCatalogs([ContentSystem.CatalogueId]));
        Pump(_system.DownloadDependencies(["Default"]));
    }

    [IterationSetup]
    public void ClearCaches()
    {
        // The files go, the folder stays: the content system made it and keeps using it.
        var bundles = Path.Combine(_cache, "bundles");
        if (Directory.Exists(bundles))
        {
            foreach (var file in Directory.GetFiles(bundles))
                File.Delete(file);
        }
        if (Directory.Exists(_plainTarget))
            Directory.Delete(_plainTarget, recursive: true);
        Directory.CreateDirectory(_plainTarget);
    }

    [Benchmark(Baseline = true)]
    public async Task PlainHttpClient()
    {
        await Parallel.ForEachAsync(_files, new ParallelOptions { MaxDegreeOfParallelism = Concurrency }, async (file, cancellation) =>
        {
            await using var body = await _http!.GetStreamAsync(file, cancellation);
            await using var target = new FileStream(Path.Combine(_plainTarget, Path.GetFileName(file)), FileMode.Create, FileAccess.Write, FileShare.None, 0, FileOptions.Asynchronous);
            await body.CopyToAsync(target, 1 << 17, cancellation);
        });
    }

    /// <summary>The baseline plus the SHA-256 the content system must compute: shows what the hash alone costs in the same run.</summary>
    [Benchmark]
    public async Task PlainHttpClientHashed()
    {
        await Parallel.ForEachAsync(_files, new ParallelOptions { MaxDegreeOfParallelism = Concurrency }, async (file, cancellation) =>
        {
            await using var body = await _http!.GetStreamAsync(file, cancellation);
            await using var target = new FileStream(Path.Combine(_plainTarget, Path.GetFileName(file)), FileMode.Create, FileAccess.Write, FileShare.None, 0, FileOptions.Asynchronous);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var buffer = new byte[1 << 17];
            int read;
            while ((read = await body.ReadAsync(buffer, cancellation)) > 0)
            {
                var write = target.WriteAsync(buffer.AsMemory(0, read), cancellation);
                hash.AppendData(buffer, 0, read);
                await write;
            }
        });
    }

    [Benchmark]
    public void ContentSystemDownload() => Download(_system!);

    [Benchmark]
    public void ContentSystemColdStart()
    {
        using var system = NewSystem();
        Download(system);
    }

    private static void Download(ContentSystem system)
    {
        var download = Pump(system.DownloadDependencies(["Default"]));
        if (download.Status != Tolvi.Engine.Async.AsyncStatus.Succeeded)
            throw new InvalidOperationException(download.OperationException?.Message);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http?.Dispose();
        _system?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    private ContentSystem NewSystem()
    {
        EngineRuntime.Current.ClaimGameThread();
        return new ContentSystem(new ContentSystemOptions { CacheDirectory = _cache, ServerUrl = _server!.BaseUrl, PublicKey = _publicKey, MaxConcurrentDownloads = Concurrency });
    }

    /// <summary>Steps frames as a game would while it waits; a frame is a yield, not a sleep, so the loop does not set the pace.</summary>
    private static T Pump<T>(T operation) where T : Tolvi.Engine.Async.AsyncOperation
    {
        var runtime = EngineRuntime.Current;
        runtime.ClaimGameThread();
        while (!operation.IsDone)
        {
            runtime.Step(1f / 60f);
            Thread.Yield();
        }
        return operation;
    }
}
