/*
 * Compares each frame's mouse and touch state with what was kept from the frame before and pushes
 * the differences to InputState as samples. Update expects one call a frame and stores the new
 * state only after the samples that need the old one are pushed. CancelAll ends whatever is still
 * down and forgets it, so anything still pressed at the next Update counts as newly pressed.
 */
using System.Numerics;
using Tolvi.Engine.Input;

namespace Tolvi.Engine.Raylib.Input;

/// <summary>
/// Turns what the pointers look like each frame (held buttons, positions, touches) into the
/// engine's pointer samples by comparing with the previous frame. In one frame: mouse moves, then
/// button presses and releases, then the wheel, then touches.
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

    public void Update(Vector2 mouse, MouseButtons held, Vector2 wheel, ReadOnlySpan<TouchPoint> touches, InputState input)
    {
        if (_mouse is { } previous && previous != mouse)
        {
            // A move with no button held is a hover; it travels under the left button's id.
            if (_held == MouseButtons.None)
                input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Moved, mouse));
            // Only buttons held in both frames move. If the left button is released while the
            // mouse goes from (5, 5) to (9, 5), there is no Moved sample, just an Up at (9, 5).
            foreach (var (button, id) in Buttons)
            {
                if ((_held & held & button) != 0)
                    input.Push(new PointerSample(id, PointerPhase.Moved, mouse));
            }
        }
        _mouse = mouse;
        foreach (var (button, id) in Buttons)
        {
            var was = (_held & button) != 0;
            var now = (held & button) != 0;
            if (now && !was)
                input.Push(new PointerSample(id, PointerPhase.Down, mouse));
            else if (was && !now)
                input.Push(new PointerSample(id, PointerPhase.Up, mouse));
        }
        _held = held;
        if (wheel != Vector2.Zero)
            input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Scroll, mouse, wheel));
        UpdateTouches(touches, input);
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
