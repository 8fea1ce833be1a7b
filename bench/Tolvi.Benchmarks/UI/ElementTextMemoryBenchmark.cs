using BenchmarkDotNet.Attributes;
using Tolvi.Content;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;
using Tolvi.TestKit;
using Tolvi.UI;

namespace Tolvi.Benchmarks.UI;

/// <summary>
/// One second of an element text whose text changes every second: the text gets a new number and
/// its two inline pictures, the frames of that second run (three of 1/3 s, the engine's longest
/// step), and the text's atlas is rebuilt from the pictures in the content system. The goal is a flat
/// memory: every rebuild releases the last atlas. The baseline is the same text and frames without
/// sprite tags, so no atlas. Besides the allocations per second, the cleanup prints how many atlases
/// are still alive and how much the heap (after a full collection) grew over all the seconds run.
/// </summary>
[MemoryDiagnoser]
public class ElementTextMemoryBenchmark
{
    private const string Groups = """{ "groups": [ { "name": "all", "labels": ["Default"], "builtIn": true, "include": ["Assets/**"] } ] }""";

    private readonly List<WeakReference<Texture2D>> _atlases = [];
    private EngineRuntime _runtime = null!;
    private ContentSystem _content = null!;
    private TextMeshUIText _text = null!;
    private string _directory = "";
    private int _second;
    private long _heapAtStart;

    [Params(false, true)]
    public bool Elements { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = EngineRuntime.Reset();
        ContentTestKit.EnsureConfigured();
        var source = ContentTestKit.Source(Groups, new Dictionary<string, object>
        {
            ["Assets/UI/coin.png"] = ContentTestKit.Png(64, 64),
            ["Assets/UI/gem.png"] = ContentTestKit.Png(48, 32),
        });
        _directory = ContentTestKit.NewDirectory("bench-elementtext");
        var build = Path.Combine(_directory, "build");
        ContentTestKit.Build(source, build);
        _content = ContentTestKit.NewSystem(Path.Combine(_directory, "cache"), null, build);
        _content.Install();
        DataResource.ConfigMap["ImageFileConfig"] = new ResConfigList
        {
            resConfigList =
            [
                new ResConfig { shortName = "coin", fileKey = "Assets/UI/coin.png", assetReference = new AssetReference("Assets/UI/coin.png") },
                new ResConfig { shortName = "gem", fileKey = "Assets/UI/gem.png", assetReference = new AssetReference("Assets/UI/gem.png") },
            ],
        };
        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        var label = new SceneObject("Label", rectTransform: true);
        label.Transform.SetParent(canvas.Transform, false);
        _text = label.AddComponent<TextMeshUIText>();
        label.AddComponent<ElementText>();
        for (var i = 0; i < 5; i++)
            Second();
        _atlases.Clear();
        _heapAtStart = GC.GetTotalMemory(forceFullCollection: true);
        _second = 0;
    }

    [Benchmark]
    public void Second()
    {
        _second++;
        _text.Text = Elements
            ? $"Coins {_second} <sprite name=coin> gems <sprite name=gem>"
            : $"Coins {_second} coin gems gem";
        for (var frame = 0; frame < 3; frame++)
            _runtime.Step(1f / 3f);
        if (Elements && _second % 4096 == 0 && _text.SpriteAsset?.SpriteSheet is { } atlas)
            _atlases.Add(new WeakReference<Texture2D>(atlas));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        var alive = _atlases.Count(w => w.TryGetTarget(out var t) && t.IsAlive);
        Console.WriteLine($"// ElementText Elements={Elements}: {_second} seconds, heap grew {heap - _heapAtStart} bytes " +
            $"({(double)(heap - _heapAtStart) / Math.Max(1, _second):F1} per second); sampled atlases alive: {alive} of {_atlases.Count}");
        _content.Dispose();
        Directory.Delete(_directory, recursive: true);
    }
}
