using System.Diagnostics;
using Tolvi.Content.Format.Settings;
using Tolvi.Desktop.Backends;
using Tolvi.Desktop.Content;
using Tolvi.Desktop.Diagnostics;
using Tolvi.Desktop.Options;
using Tolvi.Desktop.Startup;
using Tolvi.Engine.Async;
using Tolvi.Engine.Backends;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Raylib.Windowing;
using Tolvi.Engine.Rendering;
using Tolvi.ScriptHost;
using Tolvi.Startup;

namespace Tolvi.Desktop;

/// <summary>
/// One run of the game: its host built from the options, the frame loop (input, engine step, render,
/// draw) and the quit sequence. The loop ends when the window is closed, the game asks to quit, a quit
/// signal arrives, or the frames asked for are done. Fatal problems leave as exceptions for <see cref="DesktopApp"/>.
/// </summary>
internal sealed class MainLoop(DesktopOptions options, string? contentRoot, TextWriter error)
{
    /// <summary>How many of the start-up's frames may run unpaced at most, waiting for the scripts to start: a second's worth.</summary>
    private const int UnpacedStartupFrames = 60;

    private readonly DrawList _drawList = new();

    public void Run()
    {
        var sinceStart = Stopwatch.StartNew();
        if (!options.Headless)
            RaylibWindow.PrepareDisplay();
        var settings = BuildSettings.Current;
        var windowSettings = WindowSettings.FromBuildSettings(settings);
        var contentSource = contentRoot ?? ContentFolder.LocateOrExecutableFolder();
        IGameBackend backend = options.Headless ? new HeadlessBackend(windowSettings) : new WindowBackend(windowSettings);
        using var signals = new QuitSignals(Application.Quit);
        using var host = GameHost.Start(options, settings, backend, contentSource, error);
        var timings = ProjectConfig.IS_TEST_MODE || ProjectConfig.IS_LOG_ENABLED ? new StartupTimings(sinceStart, host) : null;
        Log.Info($"[Desktop] Writable directory '{Application.WritableDirectory}', content server {host.ServerUrl}");
        var frames = Loop(host, timings);
        Log.Info(signals.Received is { } signal ? $"[Desktop] Quitting after {frames} frames on {signal}" : $"[Desktop] Quitting after {frames} frames");
    }

    private int Loop(GameHost host, StartupTimings? timings)
    {
        var runtime = host.Runtime;
        var backend = host.Backend;
        var frames = 0;
        while (true)
        {
            // The start-up is a chain of steps a frame apart; pacing those frames would only add
            // waiting. Bounded, so that a download or an error window is not drawn as fast as it can be.
            backend.Paced = frames >= UnpacedStartupFrames || LuaManager.Instance is { Initialized: true };
            runtime.Step(backend.NextFrame(runtime));
            if (host.FirstScene.Status == AsyncStatus.Failed)
                throw host.FirstScene.OperationException!;
            runtime.Render(_drawList);
            frames++;
            timings?.Frame();
            var last = frames == options.Frames || Application.IsQuitRequested || backend.IsCloseRequested;
            backend.Present(_drawList, last ? options.Screenshot : null);
            if (last)
                return frames;
        }
    }
}
