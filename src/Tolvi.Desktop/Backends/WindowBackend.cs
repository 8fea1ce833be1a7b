/*
 * Runs the game in a Raylib window. Open installs the picture decoder, glyph rasterizer and audio
 * output, then creates the window; until it has run, members that go through Window throw. Each
 * frame, NextFrame supplies the elapsed time and pumps input, and Present draws, saves screenshots
 * and ends the frame. A screenshot requested in between waits in a field for Present.
 */
using System.Diagnostics;
using Tolvi.Engine.Audio;
using Tolvi.Engine.Backends;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Raylib.Audio;
using Tolvi.Engine.Raylib.Text;
using Tolvi.Engine.Raylib.Windowing;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;

namespace Tolvi.Desktop.Backends;

/// <summary>The native window: real frame times, input, GL drawing and screenshots.</summary>
internal sealed class WindowBackend(WindowSettings settings) : IGameBackend
{
    private readonly Stopwatch _clock = new();
    private IAudioOutput? _audio;
    private RaylibWindow? _window;
    private string? _requestedScreenshot;

    private RaylibWindow Window => _window ?? throw new InvalidOperationException("the window is not open");

    public bool IsCloseRequested => Window.IsCloseRequested;

    public bool Paced { get; set; } = true;

    /// <summary>See <see cref="RaylibWindow.ReportsFocus"/>.</summary>
    public bool ReportsFocus { get; init; } = true;

    public void Open()
    {
        Images.Decoder = new ManagedImageDecoder();
        GlyphAtlas.Rasterizer = new RaylibGlyphRasterizer();
        SystemFonts.ListInBackground();
        AudioSystem.Use(_audio = RaylibAudioOutput.Open());
        _window = RaylibWindow.Open(settings);
        _window.ReportsFocus = ReportsFocus;
        _clock.Start();
    }

    public float NextFrame(EngineRuntime runtime)
    {
        // Measured since the previous call, or since Open for the first frame.
        var deltaSeconds = (float)_clock.Elapsed.TotalSeconds;
        _clock.Restart();
        // Set anew each frame, so a change of Paced or of the game's rate takes effect on the next
        // call.
        Window.TargetFrameRate = Paced ? Application.TargetFrameRate : 0;
        Window.PumpInput(runtime);
        return deltaSeconds;
    }

    public RenderStatistics Statistics => Window.Renderer.Statistics;

    /// <summary>See <see cref="Tolvi.Engine.Raylib.Rendering.RaylibRenderer.KeepsPictures"/>.</summary>
    public bool KeepsPictures
    {
        get => Window.Renderer.KeepsPictures;
        set => Window.Renderer.KeepsPictures = value;
    }

    public void Present(DrawList drawList, string? screenshot)
    {
        Window.Draw(drawList);
        if (screenshot is not null)
        {
            // Saved after Draw and before EndFrame; a failure here leaves Present, unlike one in
            // SaveRequested.
            Window.SaveScreenshot(screenshot);
            Log.Info($"[Desktop] Screenshot saved to '{Path.GetFullPath(screenshot)}'");
        }
        if (_requestedScreenshot is { } requested)
        {
            // Cleared before saving, so a save that throws is not tried again next frame.
            _requestedScreenshot = null;
            SaveRequested(requested);
        }
        Window.EndFrame();
    }

    /// <summary>
    /// Holds one path: a second request before Present replaces the first.
    /// </summary>
    public void RequestScreenshot(string path) => _requestedScreenshot = path;

    // Asked for from inside the game: a folder that cannot be written is logged, not fatal.
    private void SaveRequested(string path)
    {
        try
        {
            Window.SaveScreenshot(path);
            Log.Info($"[Desktop] Screenshot saved to '{Path.GetFullPath(path)}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Desktop] Screenshot could not be saved to '{path}': {e.Message}");
        }
    }

    public void Dispose()
    {
        // Either may still be null if Open failed part way.
        _audio?.Dispose();
        _window?.Dispose();
    }
}
