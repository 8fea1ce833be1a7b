using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tolvi.Engine.Backends;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Raylib.Input;
using Tolvi.Engine.Raylib.Rendering;
using Tolvi.Engine.Rendering;
using EngineTexture = Tolvi.Engine.Rendering.Texture2D;

namespace Tolvi.Engine.Raylib.Windowing;

/// <summary>
/// The one native window of the process with its GL context, renderer and input. A frame goes:
/// <see cref="PumpInput"/>, the engine's step and render, <see cref="Draw"/>, optionally
/// <see cref="SaveScreenshot"/> or <see cref="CaptureFrame"/>, then <see cref="EndFrame"/>.
/// Game thread only.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static RaylibWindow? _open;
    private static readonly TimeSpan DisplayTimeout = TimeSpan.FromSeconds(5);

    private readonly PointerTranslator _pointers = new();
    private readonly KeyboardReader _keyboard = new();
    private readonly List<ButtonChange> _buttonChanges = [];
    private readonly List<TouchPoint> _touches = [];
    private readonly Stopwatch _frameClock = Stopwatch.StartNew();
    private bool _focused = true;
    private bool _minimised;
    private bool _disposed;
    private readonly bool _keepsButtonChanges;

    private RaylibWindow(WindowSettings settings)
    {
        Settings = settings;
        Renderer = new RaylibRenderer();
        _keepsButtonChanges = X11ButtonTap.Attach();
        if (!_keepsButtonChanges)
            Log.Info("[Window] mouse buttons are read once a frame here: a click faster than a frame may be missed");
    }

    public WindowSettings Settings { get; }

    public RaylibRenderer Renderer { get; }

    /// <summary>Framebuffer size in pixels: what the engine draws into.</summary>
    public int RenderWidth => Raylib_cs.Raylib.GetRenderWidth();

    public int RenderHeight => Raylib_cs.Raylib.GetRenderHeight();

    /// <summary>True once the user asked to close the window.</summary>
    public bool IsCloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>Frames per second that <see cref="EndFrame"/> paces to; 0 or less does not wait.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Whether the window's own focus changes reach the engine. Off, whoever drives the runtime reports
    /// focus: a window test on a screen shared with other programs, whose new windows take the focus.
    /// </summary>
    public bool ReportsFocus { get; set; } = true;

    /// <summary>Starts checking on a worker thread that the display takes connections, so that <see cref="Open"/> need not wait for it.</summary>
    public static void PrepareDisplay()
    {
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display)
            X11Display.BeginProbe(display, DisplayTimeout);
    }

    /// <summary>Opens the window; throws <see cref="WindowException"/> when there is no display or no GL.</summary>
    public static RaylibWindow Open(WindowSettings settings)
    {
        if (_open is not null)
            throw new WindowException("A window is already open; the desktop backend has one window per process.");
        if (OperatingSystem.IsLinux())
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                throw new WindowException("No display is available (DISPLAY is not set); run on a desktop or under a virtual screen such as xvfb-run.");
            if (!string.IsNullOrEmpty(display) && !X11Display.WaitUntilReachable(display, DisplayTimeout))
                throw new WindowException($"The display '{display}' does not accept connections.");
        }
        RaylibLog.Configure();
        NativeHeap.KeepFrameMemory();
        Raylib_cs.Raylib.SetConfigFlags(settings.Resizable ? ConfigFlags.ResizableWindow : 0);
        Raylib_cs.Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new WindowException($"The window could not be opened ({settings.Width}×{settings.Height}); the display or its OpenGL driver refused it.");
        // Escape belongs to the game; only closing the window quits.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Clipboard.Provider = (() => Raylib_cs.Raylib.GetClipboardText_() ?? "", text => Raylib_cs.Raylib.SetClipboardText(text));
        return _open = new RaylibWindow(settings);
    }

    /// <summary>
    /// Hands the engine this frame's screen size, pointer samples, key changes, key presses and typed characters, focus and minimise changes
    /// (minimised pauses the application, restored resumes it).
    /// </summary>
    public void PumpInput(EngineRuntime runtime)
    {
        ThrowIfDisposed();
        var width = RenderWidth;
        var height = RenderHeight;
        Screen.Width = width;
        Screen.Height = height;
        var scale = new Vector2(width / (float)Math.Max(1, Raylib_cs.Raylib.GetScreenWidth()), height / (float)Math.Max(1, Raylib_cs.Raylib.GetScreenHeight()));
        var mouse = ToScreen(Raylib_cs.Raylib.GetMousePosition());
        var held = MouseButtons.None;
        if (Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left))
            held |= MouseButtons.Left;
        if (Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right))
            held |= MouseButtons.Right;
        if (Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle))
            held |= MouseButtons.Middle;
        _touches.Clear();
        var touchCount = Raylib_cs.Raylib.GetTouchPointCount();
        for (var i = 0; i < touchCount; i++)
        {
            var id = Raylib_cs.Raylib.GetTouchPointId(i);
            var position = ToScreen(Raylib_cs.Raylib.GetTouchPosition(i));
            // Raylib's desktop platform reports the left button as touch 0 at the mouse; that is the mouse, not a finger.
            if (touchCount == 1 && (held & MouseButtons.Left) != 0 && position == mouse)
                continue;
            _touches.Add(new TouchPoint(id >= 0 ? id : i, position));
        }
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        if (_keepsButtonChanges)
        {
            _buttonChanges.Clear();
            X11ButtonTap.Drain(_buttonChanges);
            for (var i = 0; i < _buttonChanges.Count; i++)
                _buttonChanges[i] = _buttonChanges[i] with { Position = ToScreen(_buttonChanges[i].Position) };
            _pointers.Update(CollectionsMarshal.AsSpan(_buttonChanges), mouse, wheel, CollectionsMarshal.AsSpan(_touches), runtime.Input);
        }
        else
        {
            _pointers.Update(mouse, held, wheel, CollectionsMarshal.AsSpan(_touches), runtime.Input);
        }
        _keyboard.Read(runtime.Input);

        var focused = Raylib_cs.Raylib.IsWindowFocused();
        if (ReportsFocus && focused != _focused)
        {
            _focused = focused;
            if (!focused)
                _pointers.CancelAll(runtime.Input);
            runtime.SetFocused(focused);
        }
        var minimised = Raylib_cs.Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            runtime.SetPaused(minimised);
        }

        Vector2 ToScreen(Vector2 topDown) => new(topDown.X * scale.X, height - topDown.Y * scale.Y);
    }

    /// <summary>Starts the frame's drawing and draws <paramref name="list"/>.</summary>
    public void Draw(DrawList list)
    {
        ThrowIfDisposed();
        Raylib_cs.Raylib.BeginDrawing();
        Renderer.Draw(list, RenderHeight);
    }

    /// <summary>Writes what this frame has drawn so far to <paramref name="path"/> as PNG.</summary>
    public unsafe void SaveScreenshot(string path)
    {
        ThrowIfDisposed();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var size = 0;
            fixed (byte* fileType = ".png\0"u8)
            {
                var encoded = Raylib_cs.Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
                if (encoded is null || size <= 0)
                    throw new IOException($"The screenshot for '{path}' could not be encoded as PNG.");
                try
                {
                    var directory = Path.GetDirectoryName(Path.GetFullPath(path));
                    if (!string.IsNullOrEmpty(directory))
                        Directory.CreateDirectory(directory);
                    File.WriteAllBytes(path, new ReadOnlySpan<byte>(encoded, size));
                }
                finally
                {
                    Raylib_cs.Raylib.MemFree(encoded);
                }
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>What this frame has drawn so far, as a texture (bottom row first).</summary>
    public unsafe EngineTexture CaptureFrame()
    {
        ThrowIfDisposed();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            Raylib_cs.Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            Raylib_cs.Raylib.ImageFlipVertical(&image);
            var texture = new EngineTexture(image.Width, image.Height, "Frame");
            new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height).CopyTo(texture.Pixels);
            return texture;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Shows the frame, waits for the target frame rate and reads new input.</summary>
    public void EndFrame()
    {
        // NB: this is Raylib's EndDrawing by hand. EndDrawing also saves F12 screenshots into the
        // working directory; screenshots here are the development keys' business, not the window's.
        ThrowIfDisposed();
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.SwapScreenBuffer();
        if (TargetFrameRate > 0)
        {
            var remaining = 1.0 / TargetFrameRate - _frameClock.Elapsed.TotalSeconds;
            if (remaining > 0)
                Raylib_cs.Raylib.WaitTime(remaining);
        }
        _frameClock.Restart();
        Raylib_cs.Raylib.PollInputEvents();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Renderer.Dispose();
        X11ButtonTap.Detach();
        Clipboard.Provider = null;
        Raylib_cs.Raylib.CloseWindow();
        _open = null;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
