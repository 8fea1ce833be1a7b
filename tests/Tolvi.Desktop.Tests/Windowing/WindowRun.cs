using Tolvi.Content.Format.Settings;
using Tolvi.Desktop.Options;
using Tolvi.Desktop.Startup;
using Tolvi.Engine.Rendering;
using Tolvi.Tests.Shared;

namespace Tolvi.Desktop.Tests.Windowing;

/// <summary>
/// One window test's run: a folder of its own (the run's writable directory is "w" in it), the
/// run in a real window and its draw list, and frames made as the main loop makes them. Disposing
/// closes the run and deletes the folder.
/// </summary>
internal sealed class WindowRun(string name) : IDisposable
{
    private GameHost? _host;

    public string Folder { get; } = Directory.CreateTempSubdirectory($"tolvi-{name}-").FullName;

    public string Writable => Path.Combine(Folder, "w");

    public DrawList List { get; } = new();

    public GameHost Host => _host ?? throw new InvalidOperationException("the window run was not started");

    /// <summary>Starts the run (closing one started before) with <paramref name="options"/>, in <see cref="Writable"/> unless they name another directory.</summary>
    public GameHost Start(DesktopOptions options, BuildSettings? settings = null, string? content = null, bool reportsFocus = true)
    {
        Stop();
        _host = HostFrames.StartInWindow(options.WritableDirectory is null ? options with { WritableDirectory = Writable } : options, settings, content, reportsFocus);
        return _host;
    }

    public void Stop()
    {
        _host?.Dispose();
        _host = null;
    }

    public void UntilFirstScene(string what) => HostFrames.UntilFirstScene(Host, List, what);

    public void Frame(string? screenshot = null) => HostFrames.Step(Host, List, screenshot);

    public Texture2D Frames(int count, string screenshot) => HostFrames.Frames(Host, List, count, screenshot);

    public Texture2D Screenshot(string screenshot) => HostFrames.Screenshot(Host, List, screenshot);

    public PlayerHands Hands => new(Host.Runtime.Input, () => Frame());

    public void Dispose()
    {
        Stop();
        Directory.Delete(Folder, recursive: true);
    }
}
