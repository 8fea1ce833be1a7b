using Tolvi.Desktop.Content;
using Tolvi.Desktop.Options;
using Tolvi.Desktop.Startup;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Raylib.Imaging;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Settings;
using Tolvi.Engine.Storage;
using Tolvi.ScriptHost;
using Tolvi.Startup;

namespace Tolvi.Desktop.Tests.Startup;

/// <summary>
/// One headless start-up of the game with a manual clock: every step is 1/60 s of game time,
/// whatever the wall clock does. Network answers arrive in real time, so waits are bounded twice:
/// by frames (game time) and by wall time.
/// </summary>
internal sealed class StartupRun : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly EngineRuntime _runtime;
    private readonly GameStart _game;
    private readonly IDisposable _logListener;

    public StartupRun(string writable, DesktopOptions? options = null, string? contentSource = null)
    {
        _runtime = EngineRuntime.Reset();
        _runtime.ClaimGameThread();
        Application.WritableDirectory = writable;
        Preferences.Open(Path.Combine(writable, Preferences.FileName));
        Screen.Width = 540;
        Screen.Height = 960;
        Images.Decoder = new RaylibImageDecoder();
        Log.ConsoleEnabled = false;
        Application.UrlOpenerOverride = url =>
        {
            OpenedUrls.Add(url);
            return true;
        };
        _logListener = Log.Listen((_, line) =>
        {
            lock (LogLines)
                LogLines.Add(line);
        });
        _game = GameStart.Begin(options ?? new DesktopOptions { LogEnabled = true }, BuildSettings.Current, contentSource ?? ContentFolder.Locate());
    }

    public List<string> OpenedUrls { get; } = [];

    public List<string> LogLines { get; } = [];

    public Uri ServerUrl => _game.ServerUrl;

    public InitView? View => SceneManager.FindObjectOfType<InitView>();

    public bool ScriptsStarted => LuaManager.Instance is { Initialized: true };

    public bool ErrorWindowOpen => SceneManager.Find("ErrorWindow") is { } window && window.Transform.LocalScale.X > 0.99f;

    public bool Logged(string line)
    {
        lock (LogLines)
            return LogLines.Contains(line);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            _runtime.Step(Frame);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false after <paramref name="maxFrames"/> frames or 20 s of wall time.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 2000)
    {
        var deadline = Environment.TickCount64 + 20_000;
        for (var frame = 0; frame < maxFrames && Environment.TickCount64 < deadline; frame++)
        {
            if (condition())
                return true;
            _runtime.Step(Frame);
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Steps until the scripts run and asserts that they do.</summary>
    public void UntilScriptsStart() => Assert.True(Until(() => ScriptsStarted), "the scripts did not start");

    public void Dispose()
    {
        try
        {
            _runtime.RunQuit();
        }
        finally
        {
            _game.Dispose();
            _logListener.Dispose();
            Application.UrlOpenerOverride = null;
            Log.ConsoleEnabled = true;
        }
    }
}
