using System.Diagnostics;
using Tolvi.Engine.Audio;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;
using Tolvi.Engine.Text.TrueType;

namespace Tolvi.Engine.Backends;

/// <summary>
/// No window, no GL and no native library: pictures are still decoded, and every frame lasts one frame of the
/// target rate, held back to the wall clock so that time-outs in game time give the network its real time.
/// </summary>
public sealed class HeadlessBackend(WindowSettings settings) : IGameBackend
{
    private readonly Stopwatch _clock = new();
    private readonly CachedLayer _layer = new();
    private readonly Func<Material, bool> _drawnByShader = static m => Shaders.TryGet(m.Shader, out _);
    private IAudioOutput? _audio;
    private int _drawCalls;
    private int _triangles;
    private int _keptBatches;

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

    /// <summary>
    /// Nothing reaches a GPU: the draw calls are those a window would send for the list, with what a
    /// window would show from its kept picture (see <see cref="CachedLayer"/>) counted as one.
    /// </summary>
    public RenderStatistics Statistics => new("none (headless)", _drawCalls, _triangles, 0, 0, _keptBatches);

    public void Present(DrawList drawList, string? screenshot)
    {
        var start = drawList.FindBackdrop(out var clear);
        var kept = _layer.Update(drawList, start, clear, (float)Screen.Width * Screen.Height, CachedLayer.Reach(Screen.Width, Screen.Height), _drawnByShader, out var redraw, out _);
        _keptBatches = redraw ? 0 : kept;
        _drawCalls = drawList.Batches.Count - start.Batch - _keptBatches + (kept > 0 ? 1 : 0);
        _triangles = drawList.IndexCount / 3;
    }

    public void RequestScreenshot(string path) =>
        Log.Warning($"[Desktop] No screenshot saved to '{path}': a headless run draws nothing");

    public void Dispose() => _audio?.Dispose();
}
