using Tolvi.Content.Format.Settings;
using Tolvi.Desktop.Content;
using Tolvi.Desktop.Options;
using Tolvi.Desktop.Startup;
using Tolvi.Engine.Backends;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Scenes;
using Tolvi.ScriptHost;
using Tolvi.Startup;

namespace Tolvi.Desktop.Tests.Startup;

/// <summary>
/// One headless start-up of the game, built by the desktop's own host, with a manual clock: every
/// step is 1/60 s of game time, whatever the wall clock does. Network answers arrive in real time, so waits are bounded twice:
/// by frames (game time) and by wall time.
/// </summary>
internal sealed class StartupRun : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly EngineRuntime _runtime;
    private readonly GameHost _host;
    private readonly IDisposable _logListener;

    public StartupRun(string writable, DesktopOptions? options = null, string? contentSource = null, BuildSettings? settings = null, TextWriter? error = null)
    {
        Log.ConsoleEnabled = false;
        _logListener = Log.Listen((_, line) =>
        {
            lock (LogLines)
                LogLines.Add(line);
        });
        settings ??= BuildSettings.Current;
        _host = GameHost.Start((options ?? new DesktopOptions { LogEnabled = true }) with { WritableDirectory = writable },
            settings, new HeadlessBackend(WindowSettings.FromBuildSettings(settings)), contentSource ?? ContentFolder.Locate(), error);
        _runtime = _host.Runtime;
        Application.UrlOpenerOverride = url =>
        {
            OpenedUrls.Add(url);
            return true;
        };
    }

    public List<string> OpenedUrls { get; } = [];

    public List<string> LogLines { get; } = [];

    public Uri ServerUrl => _host.ServerUrl;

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
            _host.Dispose();
        }
        finally
        {
            _logListener.Dispose();
            Log.ConsoleEnabled = true;
        }
    }
}
