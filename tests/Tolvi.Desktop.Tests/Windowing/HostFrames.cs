using Tolvi.Desktop.Startup;
using Tolvi.Engine.Rendering;

namespace Tolvi.Desktop.Tests.Windowing;

/// <summary>Drives a started host's real window one frame at a time, as its main loop would, and saves screenshots next to the test binaries under "screenshots".</summary>
internal static class HostFrames
{
    public static string ScreenshotFolder => Path.Combine(AppContext.BaseDirectory, "screenshots");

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
