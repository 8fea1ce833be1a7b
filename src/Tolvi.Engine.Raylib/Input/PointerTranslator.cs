using System.Numerics;
using Tolvi.Engine.Input;

namespace Tolvi.Engine.Raylib.Input;

/// <summary>
/// Turns what the pointers look like each frame (held buttons, positions, touches) into the
/// engine's pointer samples by comparing with the previous frame, or takes the button changes as
/// they happened when the window kept them. In one frame: mouse moves and button presses and
/// releases, then the wheel, then touches.
/// </summary>
internal sealed class PointerTranslator
{
    private static readonly (MouseButtons Button, int Id)[] Buttons =
    [
        (MouseButtons.Left, PointerSample.MouseLeft),
        (MouseButtons.Right, PointerSample.MouseRight),
        (MouseButtons.Middle, PointerSample.MouseMiddle),
    ];

    private readonly List<TouchPoint> _touches = [];
    /// <summary>
    /// Null until the first Update, which therefore reports no move, wherever the pointer is.
    /// </summary>
    private Vector2? _mouse;
    private MouseButtons _held;

    /// <summary>A frame from the held buttons alone: what changed since the previous frame happened where the mouse is now.</summary>
    public void Update(Vector2 mouse, MouseButtons held, Vector2 wheel, ReadOnlySpan<TouchPoint> touches, InputState input)
    {
        MoveTo(mouse, _held & held, input);
        foreach (var (button, _) in Buttons)
        {
            if (((_held ^ held) & button) != 0)
                Change(new ButtonChange(button, (held & button) != 0, mouse), input);
        }
        EndFrame(wheel, touches, input);
    }

    /// <summary>A frame from every button change since the previous frame, in order, each where it happened; then the mouse moves to where it is now.</summary>
    public void Update(ReadOnlySpan<ButtonChange> changes, Vector2 mouse, Vector2 wheel, ReadOnlySpan<TouchPoint> touches, InputState input)
    {
        foreach (var change in changes)
        {
            if (((_held & change.Button) != 0) == change.Down)
                continue;
            MoveTo(change.Position, _held, input);
            Change(change, input);
        }
        MoveTo(mouse, _held, input);
        EndFrame(wheel, touches, input);
    }

    /// <summary>Ends every held button and touch, e.g. when the window goes away.</summary>
    public void CancelAll(InputState input)
    {
        // The zero fallback never reaches a sample: a button gets into _held only through Update,
        // which sets _mouse as well.
        var position = _mouse ?? Vector2.Zero;
        foreach (var (button, id) in Buttons)
        {
            if ((_held & button) != 0)
                input.Push(new PointerSample(id, PointerPhase.Canceled, position));
        }
        _held = MouseButtons.None;
        foreach (var touch in _touches)
            input.Push(new PointerSample(touch.Id, PointerPhase.Canceled, touch.Position));
        _touches.Clear();
    }

    /// <summary>Moves the mouse, dragging the buttons of <paramref name="dragging"/>.</summary>
    private void MoveTo(Vector2 mouse, MouseButtons dragging, InputState input)
    {
        if (_mouse is { } previous && previous != mouse)
        {
            // A move with no button held is a hover; it travels under the left button's id.
            if (_held == MouseButtons.None)
                input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Moved, mouse));
            foreach (var (button, id) in Buttons)
            {
                if ((dragging & button) != 0)
                    input.Push(new PointerSample(id, PointerPhase.Moved, mouse));
            }
        }
        _mouse = mouse;
    }

    private void Change(ButtonChange change, InputState input)
    {
        input.Push(new PointerSample(IdOf(change.Button), change.Down ? PointerPhase.Down : PointerPhase.Up, change.Position));
        _held ^= change.Button;
    }

    private void EndFrame(Vector2 wheel, ReadOnlySpan<TouchPoint> touches, InputState input)
    {
        if (wheel != Vector2.Zero)
            input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Scroll, _mouse ?? Vector2.Zero, wheel));
        UpdateTouches(touches, input);
    }

    private static int IdOf(MouseButtons button)
    {
        foreach (var (candidate, id) in Buttons)
        {
            if (candidate == button)
                return id;
        }
        throw new ArgumentOutOfRangeException(nameof(button), button, "not one mouse button");
    }

    /// <summary>
    /// Matches fingers by id against _touches: an unknown id is a Down, a changed position a Moved,
    /// and a finger that stays still pushes nothing.
    /// </summary>
    private void UpdateTouches(ReadOnlySpan<TouchPoint> touches, InputState input)
    {
        foreach (var touch in touches)
        {
            var index = IndexOf(touch.Id);
            if (index < 0)
            {
                input.Push(new PointerSample(touch.Id, PointerPhase.Down, touch.Position));
                _touches.Add(touch);
            }
            else if (_touches[index].Position != touch.Position)
            {
                input.Push(new PointerSample(touch.Id, PointerPhase.Moved, touch.Position));
                _touches[index] = touch;
            }
        }
        // Runs backwards because RemoveAt shifts the later entries down. A lifted finger is
        // missing from touches, so its Up carries the last known position.
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            if (!Contains(touches, _touches[i].Id))
            {
                input.Push(new PointerSample(_touches[i].Id, PointerPhase.Up, _touches[i].Position));
                _touches.RemoveAt(i);
            }
        }
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Id == id)
                return i;
        }
        return -1;
    }

    private static bool Contains(ReadOnlySpan<TouchPoint> touches, int id)
    {
        foreach (var touch in touches)
        {
            if (touch.Id == id)
                return true;
        }
        return false;
    }
}
