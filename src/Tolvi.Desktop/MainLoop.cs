using System.Diagnostics;
using Tolvi.Desktop.Content;
using Tolvi.Desktop.Startup;
using Tolvi.Desktop.Options;
using Tolvi.Engine.Async;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Raylib.Imaging;
using Tolvi.Engine.Raylib.Text;
using Tolvi.Engine.Raylib.Windowing;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Settings;
using Tolvi.Engine.Storage;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;

namespace Tolvi.Desktop;

/// <summary>
/// One run of the game: set-up from the options, the frame loop (input, engine step, render, draw)
/// and the quit sequence. The loop ends when the window is closed, the game asks to quit, or the
/// frames asked for are done. Fatal problems leave as exceptions for <see cref="DesktopApp"/>.
/// </summary>
internal sealed class MainLoop(DesktopOptions options, string? contentRoot)
{
    private readonly DrawList _drawList = new();

    public void Run()
    {
        UnobservedTaskLog.Hook();
        var runtime = EngineRuntime.Reset();
        runtime.ClaimGameThread();
        if (options.WritableDirectory is { } writable)
            Application.WritableDirectory = writable;
        Preferences.Open(Path.Combine(Application.WritableDirectory, Preferences.FileName));
        if (options.LogFile is { } logFile)
            OpenLog(logFile);
        ConsoleCancelEventHandler interrupt = static (_, e) =>
        {
            e.Cancel = true;
            Application.Quit();
        };
        Console.CancelKeyPress += interrupt;
        try
        {
            Run(runtime);
        }
        finally
        {
            Console.CancelKeyPress -= interrupt;
            if (options.LogFile is not null)
                Log.SetFile(null);
        }
    }

    private void Run(EngineRuntime runtime)
    {
        var settings = BuildSettings.Current;
        var windowSettings = WindowSettings.FromBuildSettings(settings);
        var contentSource = contentRoot ?? ContentFolder.Locate();
        Images.Decoder = new RaylibImageDecoder();
        GlyphAtlas.Rasterizer = new RaylibGlyphRasterizer();
        using var game = GameStart.Begin(options, settings, contentSource);
        Log.Info($"[Desktop] Writable directory '{Application.WritableDirectory}', content server {game.ServerUrl}");
        var load = game.FirstScene;

        RaylibWindow? window = null;
        try
        {
            if (options.Headless)
            {
                Screen.Width = windowSettings.Width;
                Screen.Height = windowSettings.Height;
            }
            else
            {
                window = RaylibWindow.Open(windowSettings);
            }
            var frames = Loop(runtime, window, load);
            Log.Info($"[Desktop] Quitting after {frames} frames");
        }
        finally
        {
            runtime.RunQuit();
            window?.Dispose();
        }
    }

    private int Loop(EngineRuntime runtime, RaylibWindow? window, AsyncOperation<Scene> load)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (true)
        {
            float deltaSeconds;
            if (window is null)
            {
                // Headless frames all last one frame of the target rate. They are held back to the
                // wall clock, so that time-outs in game time give the network its real time.
                deltaSeconds = 1f / (Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60);
                var ahead = runtime.UnscaledTime - clock.Elapsed.TotalSeconds;
                if (ahead > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            else
            {
                deltaSeconds = (float)clock.Elapsed.TotalSeconds;
                clock.Restart();
                window.TargetFrameRate = Application.TargetFrameRate;
                window.PumpInput(runtime);
            }
            runtime.Step(deltaSeconds);
            if (load.Status == AsyncStatus.Failed)
                throw load.OperationException!;
            runtime.Render(_drawList);
            frames++;
            var last = frames == options.Frames || Application.IsQuitRequested || (window?.IsCloseRequested ?? false);
            if (window is not null)
            {
                window.Draw(_drawList);
                if (last && options.Screenshot is { } screenshot)
                {
                    window.SaveScreenshot(screenshot);
                    Log.Info($"[Desktop] Screenshot saved to '{Path.GetFullPath(screenshot)}'");
                }
                window.EndFrame();
            }
            if (last)
                return frames;
        }
    }

    private static void OpenLog(string path)
    {
        try
        {
            Log.SetFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"log file '{path}' cannot be opened: {e.Message}", e);
        }
    }
}
