/*
 * Measures a UI frame on a canvas of 1,000 images, each with a text as its child, when nothing,
 * one text or everything has changed. Setup builds the scene in a reset runtime and runs three
 * frames. A benchmark then makes its change, if it has one, and calls Frame, which steps the
 * runtime and renders into one reused DrawList. The returned vertex count gives BenchmarkDotNet a
 * result to consume.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;

namespace Tolvi.Benchmarks.UI;

/// <summary>A canvas of 1,000 texts of 20 characters and 1,000 images: one frame (step and draw list) per case.</summary>
[MemoryDiagnoser]
public class CanvasBenchmarks
{
    private readonly DrawList _list = new();
    private readonly List<UIText> _texts = [];
    private readonly List<Image> _images = [];
    private EngineRuntime _runtime = null!;
    private int _counter;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = EngineRuntime.Reset();
        Screen.Width = 1080;
        Screen.Height = 1920;
        var canvasObject = new SceneObject("Canvas", rectTransform: true);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(540, 960);
        var sprite = new Sprite(new Texture2D(32, 32), border: new Vector4(8, 8, 8, 8));
        for (var i = 0; i < 1000; i++)
        {
            var imageObject = new SceneObject($"Image {i}", rectTransform: true);
            imageObject.Transform.SetParent(canvasObject.Transform, false);
            // A grid of 20 columns and 50 rows: image 0 is at (-250, -450), image 999 at (225,
            // 432). The 25 by 18 cells are larger than the 24 by 16 images, so neighbours don't
            // overlap.
            imageObject.RectTransform!.AnchoredPosition = new Vector2(i % 20 * 25 - 250, i / 20 * 18 - 450);
            imageObject.RectTransform.SizeDelta = new Vector2(24, 16);
            var image = imageObject.AddComponent<Image>();
            image.Sprite = sprite;
            image.Type = i % 2 == 0 ? ImageType.Sliced : ImageType.Simple;
            _images.Add(image);

            var textObject = new SceneObject($"Text {i}", rectTransform: true);
            textObject.Transform.SetParent(imageObject.Transform, false);
            textObject.RectTransform!.SizeDelta = new Vector2(200, 20);
            var text = textObject.AddComponent<UIText>();
            text.Font = Font.Default;
            text.FontSize = 12;
            text.Text = Label(i);
            _texts.Add(text);
        }
        // Runs the first frames here, so their one-time work on the new objects doesn't count
        // towards the benchmarks.
        for (var i = 0; i < 3; i++)
            Frame();
    }

    [Benchmark(Description = "frame, nothing changed")]
    public int Idle() => Frame();

    [Benchmark(Description = "frame, one text changed")]
    public int OneTextChanged()
    {
        // The index is evaluated before the increment: the first call gives text 0 the label for
        // 1. The new label thus differs from the one it replaces, while its length stays at 20.
        _texts[_counter % _texts.Count].Text = Label(++_counter);
        return Frame();
    }

    [Benchmark(Baseline = true, Description = "frame, full rebuild")]
    public int FullRebuild()
    {
        foreach (var text in _texts)
            text.SetVerticesDirty();
        foreach (var image in _images)
            image.SetVerticesDirty();
        return Frame();
    }

    private int Frame()
    {
        _runtime.Step(1 / 60f);
        _runtime.Render(_list);
        return _list.VertexCount;
    }

    // Twenty characters: a word, a number and padding.
    private static string Label(int i) => $"Item number {i,6}  .".Substring(0, 20);
}
