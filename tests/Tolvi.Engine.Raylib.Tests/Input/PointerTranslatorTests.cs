/*
 * Checks how PointerTranslator turns mouse, wheel and touch state into the engine's pointer
 * samples. The tests feed the translator one state per frame, step the runtime, then compare the
 * samples of that frame, including their order. Translator and runtime both carry state from frame
 * to frame, so the calls within a test build on one another. The left, right and middle buttons
 * report under ids -1, -2 and -3, while touches keep their own ids from 0 up.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Input;
using Tolvi.Engine.Raylib.Input;

namespace Tolvi.Engine.Raylib.Tests.Input;

public class PointerTranslatorTests
{
    private readonly PointerTranslator _translator = new();
    private readonly EngineRuntime _runtime = EngineRuntime.Reset();

    /// <summary>
    /// Update queues samples into the input state and the step makes them the current frame's, so
    /// the order matters. The result is copied into a new list, which leaves it independent of
    /// later frames.
    /// </summary>
    private List<PointerSample> Frame(Vector2 mouse, MouseButtons held = MouseButtons.None, Vector2 wheel = default, params TouchPoint[] touches)
    {
        _translator.Update(mouse, held, wheel, touches, _runtime.Input);
        _runtime.Step(1f / 60);
        return [.. _runtime.Input.FrameSamples];
    }

    [Fact]
    public void A_left_drag_is_down_moves_and_up_under_id_minus_one()
    {
        var a = new Vector2(10, 20);
        var b = new Vector2(15, 25);
        // Makes the position known first, so the press in the next frame is expected as a lone
        // Down with no move before it.
        Frame(a);

        Assert.Equal([new PointerSample(-1, PointerPhase.Down, a)], Frame(a, MouseButtons.Left));
        Assert.True(_runtime.Input.IsPressed(-1));
        Assert.Equal([new PointerSample(-1, PointerPhase.Moved, b)], Frame(b, MouseButtons.Left));
        Assert.Equal([new PointerSample(-1, PointerPhase.Up, b)], Frame(b));
        Assert.False(_runtime.Input.IsPressed(-1));
    }

    [Fact]
    public void Buttons_have_their_own_ids_and_a_hover_moves_the_left_pointer()
    {
        var a = new Vector2(1, 1);
        var b = new Vector2(2, 2);
        Frame(a);

        Assert.Equal([new PointerSample(-1, PointerPhase.Moved, b)], Frame(b));
        // Both buttons go down in one frame at an unchanged position, so two Downs and no move are
        // expected, right before middle.
        Assert.Equal(
            [new PointerSample(-2, PointerPhase.Down, b), new PointerSample(-3, PointerPhase.Down, b)],
            Frame(b, MouseButtons.Right | MouseButtons.Middle));
        // With the right button still held, the move goes to -2 instead of the hover id -1. The
        // released middle button gets no move of its own: its Up carries the new position.
        Assert.Equal(
            [new PointerSample(-2, PointerPhase.Moved, a), new PointerSample(-3, PointerPhase.Up, a)],
            Frame(a, MouseButtons.Right));
    }

    [Fact]
    public void The_wheel_scrolls_at_the_mouse()
    {
        var a = new Vector2(5, 6);

        var samples = Frame(a, wheel: new Vector2(0, -2));

        Assert.Equal([new PointerSample(-1, PointerPhase.Scroll, a, new Vector2(0, -2))], samples);
    }

    [Fact]
    public void Touches_go_down_move_and_lift_by_their_own_ids()
    {
        var mouse = Vector2.Zero;
        Frame(mouse);

        Assert.Equal(
            [new PointerSample(0, PointerPhase.Down, new(10, 10)), new PointerSample(1, PointerPhase.Down, new(50, 50))],
            Frame(mouse, touches: [new(0, new(10, 10)), new(1, new(50, 50))]));
        Assert.Equal(
            [new PointerSample(1, PointerPhase.Moved, new(60, 50))],
            Frame(mouse, touches: [new(0, new(10, 10)), new(1, new(60, 50))]));
        // A touch lifts by being absent from the list, so its Up carries the last position it was
        // seen at. Touch 1 has not moved and gives no sample.
        Assert.Equal(
            [new PointerSample(0, PointerPhase.Up, new(10, 10))],
            Frame(mouse, touches: [new(1, new(60, 50))]));
        Assert.True(_runtime.Input.IsPressed(1));
        Assert.False(_runtime.Input.IsPressed(0));
    }

    [Fact]
    public void Cancel_ends_held_buttons_and_touches()
    {
        var a = new Vector2(3, 4);
        Frame(a);
        Frame(a, MouseButtons.Left, touches: [new(0, new(7, 7))]);

        // Steps the runtime directly, because going through Frame would call Update and mix its
        // samples with the cancelled ones.
        _translator.CancelAll(_runtime.Input);
        _runtime.Step(1f / 60);

        Assert.Equal(
            [new PointerSample(-1, PointerPhase.Canceled, a), new PointerSample(0, PointerPhase.Canceled, new(7, 7))],
            _runtime.Input.FrameSamples);
        Assert.False(_runtime.Input.IsPressed(-1));
        Assert.False(_runtime.Input.IsPressed(0));
        // The cancelled button and touch are forgotten, so seeing them released now adds no Up.
        Assert.Empty(Frame(a));
    }

    [Fact]
    public void Kept_button_changes_arrive_in_order_where_they_happened_and_ones_already_known_are_dropped()
    {
        var a = new Vector2(10, 10);
        var b = new Vector2(20, 10);
        var c = new Vector2(30, 10);
        Frame(a);

        _translator.Update(
            [
                new ButtonChange(MouseButtons.Left, true, a),
                new ButtonChange(MouseButtons.Left, false, a),
                new ButtonChange(MouseButtons.Left, false, a),
                new ButtonChange(MouseButtons.Right, true, b),
            ],
            c, Vector2.Zero, [], _runtime.Input);
        _runtime.Step(1f / 60);

        // The second left release finds the button already up and gives nothing. The right press
        // happened at b, so the hover first moves -1 there; the final mouse position c then moves
        // -2, the button now held.
        Assert.Equal(
            [
                new PointerSample(-1, PointerPhase.Down, a),
                new PointerSample(-1, PointerPhase.Up, a),
                new PointerSample(-1, PointerPhase.Moved, b),
                new PointerSample(-2, PointerPhase.Down, b),
                new PointerSample(-2, PointerPhase.Moved, c),
            ],
            _runtime.Input.FrameSamples);
        // A press and release within one frame set both edges, though the pointer ends the frame
        // unpressed.
        Assert.True(_runtime.Input.WentDown(-1) && _runtime.Input.WentUp(-1) && !_runtime.Input.IsPressed(-1));
        Assert.True(_runtime.Input.IsPressed(-2));
    }
}
