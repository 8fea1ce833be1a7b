using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Events;
using Tolvi.Engine.Input;
using Tolvi.Engine.Raylib.Tests.Rendering;
using Tolvi.Engine.Raylib.Windowing;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.UI;
using Tolvi.Tests.Shared;

namespace Tolvi.Engine.Raylib.Tests.Input;

/// <summary>
/// Taps as fast as a touchpad or a fast player makes them, from the X server's test input
/// (xdotool): the press and the release arrive between two frames, and each still reaches the engine.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuickInputWindowTests(WindowFixture fixture) : IDisposable
{
    private const int Taps = 10;

    private readonly EngineRuntime _runtime = EngineRuntime.Reset();
    private readonly DrawList _list = new();
    private readonly string _title = $"Tolvi quick input {Environment.ProcessId}";

    private RaylibWindow Window => fixture.Window;

    [WindowFact]
    public void Every_quick_click_reaches_the_button_and_every_key_tap_the_frame_after_it()
    {
        var clicks = 0;
        WindowButton().OnClick.AddListener(() => clicks++);
        var window = Prepare();
        var keyTaps = 0;
        for (var i = 0; i < Taps; i++)
        {
            var before = clicks;
            XdoTool.Run("windowraise", window, "mousemove", "--window", window, "60", "50", "click", "1");
            Until(_ => clicks > before);
            XdoTool.Run("windowfocus", window, "key", "Left");
            keyTaps += Until(input => input.KeyWentDown(Key.Left) && input.KeyWentUp(Key.Left) && !input.IsKeyDown(Key.Left));
        }
        Assert.Equal((Taps, Taps), (clicks, keyTaps));
    }

    /// <summary>A button over the whole window.</summary>
    private static Button WindowButton()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var face = new SceneObject("Button", rectTransform: true);
        face.Transform.SetParent(canvas.Transform, false);
        face.RectTransform!.AnchorMin = Vector2.Zero;
        face.RectTransform.AnchorMax = Vector2.One;
        face.RectTransform.SizeDelta = Vector2.Zero;
        face.AddComponent<Image>();
        return face.AddComponent<Button>();
    }

    private string Prepare()
    {
        _ = Window;
        Raylib_cs.Raylib.SetWindowTitle(_title);
        // A corner of its own: the windows of tests in other processes open in the middle of the screen.
        Raylib_cs.Raylib.SetWindowPosition(1280 - WindowFixture.Width, 0);
        Frames(3);
        return XdoTool.Run("search", "--sync", "--name", _title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
    }

    /// <summary>1 when a frame within a second sees what <paramref name="seen"/> looks for.</summary>
    private int Until(Func<InputState, bool> seen)
    {
        for (var i = 0; i < 60; i++)
        {
            Frames(1);
            if (seen(_runtime.Input))
                return 1;
        }
        return 0;
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Window.EndFrame();
            Window.PumpInput(_runtime);
            _runtime.Step(1 / 60f);
            _runtime.Render(_list);
            Window.Draw(_list);
        }
    }

    public void Dispose()
    {
        Raylib_cs.Raylib.SetWindowTitle(Window.Settings.Title);
        Frames(1);
    }
}
