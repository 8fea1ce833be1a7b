using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Tolvi.StartupSpeed;

/// <summary>
/// Process start to the first screen, with the content cached: the published game and the built
/// checkout (its executable, and through <c>dotnet run --no-build</c>) against a stock Raylib-cs
/// window's first frame of the same three texts, each timed from starting the process to the line
/// it prints once that screen is drawn; and a live reload of the built checkout, from saving a
/// changed line of a module to the first screen showing it. Run by bench/startup.sh, which builds
/// and publishes what it measures and gives the folders in the environment; all of it under one
/// virtual screen.
/// </summary>
public class StartupBenchmark
{
    private const string GameMarker = "[main] first screen shown";
    private const string StockMarker = "[stock] first frame shown";

    private string _repository = "";
    private string _published = "";
    private string _writable = "";
    private Process? _running;

    private string _module = "";
    private string _moduleText = "";
    private int _reloads;

    [GlobalSetup(Targets = [nameof(StockWindow), nameof(PublishedGame), nameof(PublishedGameWithoutTieredPgo), nameof(BuiltCheckout), nameof(DotnetRunOfBuiltCheckout)])]
    public void Setup()
    {
        _published = Environment.GetEnvironmentVariable("TOLVI_BENCH_PUBLISHED") is { Length: > 0 } published ? published
            : throw new InvalidOperationException("TOLVI_BENCH_PUBLISHED is not set: run bench/startup.sh");
        _repository = Environment.GetEnvironmentVariable("TOLVI_BENCH_REPOSITORY") ?? throw new InvalidOperationException("TOLVI_BENCH_REPOSITORY is not set: run bench/startup.sh");
        _writable = Directory.CreateTempSubdirectory("tolvi-bench-startup-").FullName;
        // Each game fills its cache once, so that every measured start finds its content there.
        PublishedGame();
        Stop();
        BuiltCheckout();
        Stop();
    }

    /// <summary>A watch run of the built checkout on a copy of the content, started once; each reload changes the first screen's line.</summary>
    [GlobalSetup(Target = nameof(LiveReloadOfAModule))]
    public void SetupReload()
    {
        _repository = Environment.GetEnvironmentVariable("TOLVI_BENCH_REPOSITORY") ?? throw new InvalidOperationException("TOLVI_BENCH_REPOSITORY is not set: run bench/startup.sh");
        _writable = Directory.CreateTempSubdirectory("tolvi-bench-reload-").FullName;
        var source = Path.Combine(_writable, "content");
        CopyDirectory(Path.Combine(_repository, "content"), source);
        _module = Path.Combine(source, "Assets/Scripts/Lua/main.lua");
        _moduleText = File.ReadAllText(_module);
        Start(Path.Combine(_repository, "src/Tolvi.Desktop/bin/Debug/net10.0/Tolvi.Desktop"), [.. GameArguments("watch"), "--watch", source], GameMarker);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Stop();
        Directory.Delete(_writable, recursive: true);
    }

    [IterationCleanup(Targets = [nameof(StockWindow), nameof(PublishedGame), nameof(PublishedGameWithoutTieredPgo), nameof(BuiltCheckout), nameof(DotnetRunOfBuiltCheckout)])]
    public void Stop()
    {
        if (_running is null)
            return;
        _running.Kill(entireProcessTree: true);
        _running.WaitForExit();
        _running.Dispose();
        _running = null;
    }

    [Benchmark(Baseline = true)]
    public void StockWindow() => Start(Path.Combine(_repository, "bench/Tolvi.FrameCost/bin/Release/net10.0/Tolvi.FrameCost"), ["texts", "1000000"], StockMarker);

    [Benchmark]
    public void PublishedGame() => Start(Path.Combine(_published, "Tolvi.Desktop"), GameArguments("published"), GameMarker);

    /// <summary>The same with profile-guided tiering off, to see whether the build should switch it off.</summary>
    [Benchmark]
    public void PublishedGameWithoutTieredPgo() => Start(Path.Combine(_published, "Tolvi.Desktop"), GameArguments("published"), GameMarker, ("DOTNET_TieredPGO", "0"));

    [Benchmark]
    public void BuiltCheckout() => Start(Path.Combine(_repository, "src/Tolvi.Desktop/bin/Debug/net10.0/Tolvi.Desktop"), GameArguments("checkout"), GameMarker);

    [Benchmark]
    public void DotnetRunOfBuiltCheckout() =>
        Start("dotnet", ["run", "--project", Path.Combine(_repository, "src/Tolvi.Desktop"), "--no-build", "--", .. GameArguments("checkout")], GameMarker);

    /// <summary>From saving a changed line of the main module to the first screen that shows it.</summary>
    [Benchmark]
    public void LiveReloadOfAModule()
    {
        var line = $"{GameMarker} {++_reloads}";
        File.WriteAllText(_module, _moduleText.Replace($"\"{GameMarker}\"", $"\"{line}\"", StringComparison.Ordinal));
        WaitFor(line);
    }

    private string[] GameArguments(string writable) => ["--log-enabled", "--writable-dir", Path.Combine(_writable, writable)];

    /// <summary>Starts the program and returns once it has printed <paramref name="marker"/>; it runs on until <see cref="Stop"/>.</summary>
    private void Start(string program, IEnumerable<string> arguments, string marker, params (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _repository };
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        _running = Process.Start(start)!;
        _running.ErrorDataReceived += static (_, _) => { };
        _running.BeginErrorReadLine();
        WaitFor(marker);
    }

    private void WaitFor(string marker)
    {
        while (_running!.StandardOutput.ReadLine() is { } line)
        {
            if (line.EndsWith(marker, StringComparison.Ordinal))
                return;
        }
        throw new InvalidOperationException($"the program ended before it printed '{marker}'");
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
