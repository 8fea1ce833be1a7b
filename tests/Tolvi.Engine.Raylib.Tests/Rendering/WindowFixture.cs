using Tolvi.Engine.Backends;
using Tolvi.Engine.Raylib.Windowing;
using Tolvi.Tests.Shared;

namespace Tolvi.Engine.Raylib.Tests.Rendering;

/// <summary>
/// One window for all window tests of this process, opened on first use and closed at the end:
/// a process has one native window, and opening windows back to back strains the X server.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 200;
    public const int Height = 160;

    private RaylibWindow? _window;

    public RaylibWindow Window
    {
        get
        {
            Display.Require();
            return _window ??= RaylibWindow.Open(new WindowSettings(Width, Height, "Tolvi window test", Resizable: false));
        }
    }

    public void Dispose() => _window?.Dispose();
}
