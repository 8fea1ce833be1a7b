using System.Runtime.InteropServices;

namespace Tolvi.Engine.Raylib.Windowing;

/// <summary>
/// Waits until the X server takes connections. An X server busy with another client's departure
/// refuses a new one for a moment (EAGAIN), and Raylib does not survive a refused connection while
/// it opens its window, so the window is opened only once a probe got through and the server had a
/// moment to settle.
/// </summary>
internal static partial class X11Display
{
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(20);

    /// <summary>True when a connection to <paramref name="display"/> succeeded within <paramref name="timeout"/>.</summary>
    public static bool WaitUntilReachable(string display, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            IntPtr connection;
            try
            {
                connection = XOpenDisplay(display);
            }
            catch (DllNotFoundException)
            {
                // No Xlib to probe with: leave the judgement to the window system.
                return true;
            }
            if (connection != IntPtr.Zero)
            {
                XCloseDisplay(connection);
                Thread.Sleep(Settle);
                return true;
            }
            if (DateTime.UtcNow >= deadline)
                return false;
            Thread.Sleep(Settle);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
