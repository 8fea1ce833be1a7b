using Tolvi.Desktop.Backends;
using Tolvi.Desktop.Content;
using Tolvi.Desktop.Options;
using Tolvi.Desktop.Startup;
using Tolvi.Engine.Raylib.Windowing;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Settings;

namespace Tolvi.Desktop.Tests.Windowing;

/// <summary>Drives a started host's real window one frame at a time, as its main loop would, and saves screenshots next to the test binaries under "screenshots".</summary>
internal static class HostFrames
{
    public static string ScreenshotFolder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>Starts a run with <paramref name="options"/> in a real window of the build settings' size, with the repository's content.</summary>
    public static GameHost StartInWindow(DesktopOptions options)
    {
        var settings = BuildSettings.Current;
        return GameHost.Start(options, settings, new WindowBackend(WindowSettings.FromBuildSettings(settings)), ContentFolder.Locate());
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
        for (var i = 0; i < count - 1; i++)
            Step(host, list);
        return Screenshot(host, list, screenshot);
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
