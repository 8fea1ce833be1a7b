using System.Runtime.InteropServices;

namespace Tolvi.Engine.Raylib.Windowing;

/// <summary>
/// Waits until the X server takes connections. An X server busy with another client's departure
/// refuses a new one for a moment (EAGAIN), and Raylib does not survive a refused connection while
/// it opens its window, so the window is opened only once a probe got through and the server had a
/// moment to settle. The probe can start early on a worker thread (<see cref="BeginProbe"/>), so
/// that the start-up's other work covers its wait.
/// </summary>
internal static partial class X11Display
{
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(20);
    private static readonly Lock Gate = new();

    private static (string Display, Task<DateTime?> Reached)? s_probe;

    /// <summary>Starts probing <paramref name="display"/> on a worker thread; the next <see cref="WaitUntilReachable"/> for it takes the answer.</summary>
    public static void BeginProbe(string display, TimeSpan timeout)
    {
        lock (Gate)
            s_probe ??= (display, Task.Run(() => Probe(display, timeout)));
    }

    /// <summary>True when a connection to <paramref name="display"/> succeeded within <paramref name="timeout"/>, and the server had its moment since.</summary>
    public static bool WaitUntilReachable(string display, TimeSpan timeout)
    {
        Task<DateTime?>? started = null;
        lock (Gate)
        {
            if (s_probe is { } probe && probe.Display == display)
                started = probe.Reached;
            s_probe = null;
        }
        if ((started?.GetAwaiter().GetResult() ?? Probe(display, timeout)) is not { } reached)
            return false;
        var wait = Settle - (DateTime.UtcNow - reached);
        if (wait > TimeSpan.Zero)
            Thread.Sleep(wait);
        return true;
    }

    /// <summary>When a connection got through (now, without Xlib to probe with); null once <paramref name="timeout"/> passed without one.</summary>
    private static DateTime? Probe(string display, TimeSpan timeout)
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
                return DateTime.UtcNow - Settle;
            }
            if (connection != IntPtr.Zero)
            {
                XCloseDisplay(connection);
                return DateTime.UtcNow;
            }
            if (DateTime.UtcNow >= deadline)
                return null;
            Thread.Sleep(Settle);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
