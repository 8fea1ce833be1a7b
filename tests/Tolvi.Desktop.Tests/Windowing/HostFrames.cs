using Tolvi.Content.Format.Settings;
using Tolvi.Desktop.Backends;
using Tolvi.Desktop.Content;
using Tolvi.Desktop.Options;
using Tolvi.Desktop.Startup;
using Tolvi.Engine.Backends;
using Tolvi.Engine.Rendering;
using Tolvi.Tests.Shared;

namespace Tolvi.Desktop.Tests.Windowing;

/// <summary>Drives a started host's real window one frame at a time, as its main loop would, and saves screenshots next to the test binaries under "screenshots".</summary>
internal static class HostFrames
{
    public static string ScreenshotFolder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// Starts a run with <paramref name="options"/> in a real window of the settings' size: the build
    /// settings unless <paramref name="settings"/>, the repository's content unless <paramref name="content"/>.
    /// Fails first, saying what to do, when there is no display.
    /// </summary>
    /// <param name="reportsFocus">False: only the test says when the window has focus (windows that other test runs open on the same screen take it).</param>
    public static GameHost StartInWindow(DesktopOptions options, BuildSettings? settings = null, string? content = null, bool reportsFocus = true)
    {
        Display.Require();
        settings ??= BuildSettings.Current;
        return GameHost.Start(options, settings, new WindowBackend(WindowSettings.FromBuildSettings(settings)) { ReportsFocus = reportsFocus },
            content ?? ContentFolder.Locate());
    }

    /// <summary>Steps frames until the run's first scene has opened; fails naming <paramref name="what"/> when it did not.</summary>
    public static void UntilFirstScene(GameHost host, DrawList list, string what)
    {
        for (var i = 0; i < 600 && !host.FirstScene.IsDone; i++)
            Step(host, list);
        Assert.True(host.FirstScene.Status == Tolvi.Engine.Async.AsyncStatus.Succeeded, $"{what} did not open: {host.FirstScene.OperationException}");
    }

    /// <summary>Steps <paramref name="count"/> frames and returns the last one, saved under <paramref name="screenshot"/>.</summary>
    public static Texture2D Frames(GameHost host, DrawList list, int count, string screenshot)
    {
        Steps(host, list, count - 1);
        return Screenshot(host, list, screenshot);
    }

    /// <summary>Steps <paramref name="count"/> frames; with <paramref name="screenshot"/>, the last one is also saved under that name.</summary>
    public static void Steps(GameHost host, DrawList list, int count, string? screenshot = null)
    {
        for (var i = 0; i < count; i++)
            Step(host, list, i == count - 1 ? screenshot : null);
    }

    /// <summary>Steps, renders and presents one frame; with <paramref name="screenshot"/>, that frame is also saved under that name.</summary>
    public static void Step(GameHost host, DrawList list, string? screenshot = null)
    {
        var runtime = host.Runtime;
        runtime.Step(host.Backend.NextFrame(runtime));
        runtime.Render(list);
        host.Backend.Present(list, screenshot is null ? null : Path.Combine(ScreenshotFolder, screenshot));
    }

    /// <summary>Steps one frame, saves it under <paramref name="screenshot"/> and reads the saved file back.</summary>
    public static Texture2D Screenshot(GameHost host, DrawList list, string screenshot)
    {
        Step(host, list, screenshot);
        var path = Path.Combine(ScreenshotFolder, screenshot);
        return new ManagedImageDecoder().Decode(File.ReadAllBytes(path), path);
    }
}
