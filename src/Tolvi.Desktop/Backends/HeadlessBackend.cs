using System.Diagnostics;
using Tolvi.Engine.Audio;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Raylib.Windowing;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;
using Tolvi.Engine.Text.TrueType;

namespace Tolvi.Desktop.Backends;

/// <summary>
/// No window, no GL and no native library: pictures are still decoded, and every frame lasts one frame of the
/// target rate, held back to the wall clock so that time-outs in game time give the network its real time.
/// </summary>
internal sealed class HeadlessBackend(WindowSettings settings) : IGameBackend
{
    private readonly Stopwatch _clock = new();
    private IAudioOutput? _audio;
    private int _drawCalls;
    private int _triangles;

    public bool IsCloseRequested => false;

    public bool Paced { get; set; } = true;

    public void Open()
    {
        // Managed decoding and glyphs: a headless run never loads the native window library.
        Images.Decoder = new ManagedImageDecoder();
        GlyphAtlas.Rasterizer = new TrueTypeGlyphRasterizer();
        AudioSystem.Use(_audio = new SilentAudioOutput(reason: "a headless run"));
        Screen.Width = settings.Width;
        Screen.Height = settings.Height;
        _clock.Start();
    }

    public float NextFrame(EngineRuntime runtime)
    {
        var ahead = runtime.UnscaledTime - _clock.Elapsed.TotalSeconds;
        if (ahead > 0)
            Thread.Sleep(TimeSpan.FromSeconds(ahead));
        return 1f / (Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60);
    }

    /// <summary>Nothing reaches a GPU: the draw calls are those a window would send for the list.</summary>
    public RenderStatistics Statistics => new("none (headless)", _drawCalls, _triangles, 0, 0);

    public void Present(DrawList drawList, string? screenshot)
    {
        _drawCalls = drawList.Batches.Count;
        _triangles = drawList.IndexCount / 3;
    }

    public void RequestScreenshot(string path) =>
        Log.Warning($"[Desktop] No screenshot saved to '{path}': a headless run draws nothing");

    public void Dispose() => _audio?.Dispose();
}
