using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tolvi.Engine.Raylib.Input;

/// <summary>
/// Keeps every mouse button press and release the X server sends the window, in order. The window
/// library turns them into a held-or-not state per frame, so a click whose press and release arrive
/// in one frame would leave no trace there. The tap sits in Xlib's conversion of events read off the
/// wire, behind the converter already there, on the connection of the window's GL context; nothing
/// else of the window library changes. Where that connection is not X11, <see cref="Attach"/>
/// answers false and the per-frame state is all there is.
/// </summary>
internal static unsafe partial class X11ButtonTap
{
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;

    // Offsets in Xlib's XButtonEvent on 64-bit systems.
    private const int WindowX = 64;
    private const int WindowY = 68;
    private const int ButtonNumber = 84;

    // Enough for any frame; a window nobody pumps stops keeping them there.
    private const int MaxPending = 1024;

    // Guards Pending only: it is never held while calling Xlib, so it cannot wait on Xlib's lock
    // while Xlib, holding that lock, waits on it in Convert.
    private static readonly Lock Gate = new();
    private static readonly List<ButtonChange> Pending = [];
    private static IntPtr s_display;
    private static IntPtr s_previousPress;
    private static IntPtr s_previousRelease;

    /// <summary>Starts keeping the button events of the current GL context's X connection; true when it does. The window's thread only.</summary>
    public static bool Attach()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess)
            return false;
        IntPtr display;
        try
        {
            display = glXGetCurrentDisplay();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        if (display == IntPtr.Zero)
            return false;
        if (s_display == display)
            return true;
        lock (Gate)
            Pending.Clear();
        s_display = display;
        Volatile.Write(ref s_previousPress, IntPtr.Zero);
        Volatile.Write(ref s_previousRelease, IntPtr.Zero);
        var convert = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int>)&Convert;
        Volatile.Write(ref s_previousPress, XESetWireToEvent(display, ButtonPress, convert));
        Volatile.Write(ref s_previousRelease, XESetWireToEvent(display, ButtonRelease, convert));
        return true;
    }

    /// <summary>Gives back Xlib's own converters; the window's connection is about to close. The window's thread only.</summary>
    public static void Detach()
    {
        if (s_display == IntPtr.Zero)
            return;
        XESetWireToEvent(s_display, ButtonPress, s_previousPress);
        XESetWireToEvent(s_display, ButtonRelease, s_previousRelease);
        s_display = IntPtr.Zero;
        lock (Gate)
            Pending.Clear();
    }

    /// <summary>Moves the changes kept since the last call into <paramref name="into"/>, oldest first, in window pixels from the top left.</summary>
    public static void Drain(List<ButtonChange> into)
    {
        lock (Gate)
        {
            into.AddRange(Pending);
            Pending.Clear();
        }
    }

    // NB: Xlib calls this with its display lock held, on whichever thread reads the connection: it
    // must not call back into Xlib, and nothing here may throw across the native frames.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Convert(IntPtr display, IntPtr xEvent, IntPtr wireEvent)
    {
        // The wire event's first byte is its type (the top bit marks a sent event).
        var down = (*(byte*)wireEvent & 0x7f) == ButtonPress;
        var previous = Previous(down);
        // Another thread may read the connection in the moment between installing the tap and noting what it replaced.
        while (previous == IntPtr.Zero)
        {
            Thread.SpinWait(16);
            previous = Previous(down);
        }
        var converted = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int>)previous)(display, xEvent, wireEvent);
        if (converted == 0)
            return 0;
        var button = *(uint*)((byte*)xEvent + ButtonNumber) switch
        {
            1 => MouseButtons.Left,
            2 => MouseButtons.Middle,
            3 => MouseButtons.Right,
            _ => MouseButtons.None,
        };
        if (button == MouseButtons.None)
            return converted;
        var position = new Vector2(*(int*)((byte*)xEvent + WindowX), *(int*)((byte*)xEvent + WindowY));
        lock (Gate)
        {
            if (Pending.Count < MaxPending)
                Pending.Add(new ButtonChange(button, down, position));
        }
        return converted;
    }

    private static IntPtr Previous(bool press) => press ? Volatile.Read(ref s_previousPress) : Volatile.Read(ref s_previousRelease);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XESetWireToEvent(IntPtr display, int eventNumber, IntPtr proc);
}
