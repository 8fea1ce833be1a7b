/*
 * Drives the UI motion components (curve flights, camera drag, rotation, animator state
 * behaviours) through the real engine loop instead of mocks. A test builds scene objects with
 * Make, gives them work, then advances time by calling EngineRuntime.Current.Step, directly or
 * through Run, and checks transforms, callbacks or flags. Nothing moves on a wall clock, so the
 * expected positions are exact or near-exact numbers. The runtime is shared process-wide state, so
 * the constructor claims the game thread before a test touches it, and Dispose destroys the
 * objects the test registered.
 */
using System.Numerics;
using Tolvi.Engine.Animation;
using Tolvi.Engine.Core;
using Tolvi.Engine.Events;
using Tolvi.Engine.Rendering;
using Tolvi.Lua;
using Tolvi.ScriptHost;
using Tolvi.UI;

namespace Tolvi.Tests.UI;

[Collection(EngineRuntimeCollection.Name)]
public sealed class MotionWidgetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this list holds one test's objects; whatever
    /// is created without Make must be added by hand to be destroyed.
    /// </summary>
    private readonly List<SceneObject> _objects = [];

    public MotionWidgetTests() => EngineRuntime.Current.ClaimGameThread();

    public void Dispose() => _objects.ForEach(EngineObject.DestroyImmediate);

    /// <summary>
    /// Both control points coincide at (5, 5), so the cubic is symmetric: at t = 0.5, x = 5 and y =
    /// 0.75 · 5 = 3.75.
    /// </summary>
    private static BezierConfig Arc(EBezierEaseType ease = EBezierEaseType.Linear, EBezierPosType pos = EBezierPosType.World) => new()
    {
        from = new Vector2(0, 0), control1 = new Vector2(5, 5), control2 = new Vector2(5, 5), to = new Vector2(10, 0), easeType = ease, posType = pos,
    };

    [Fact]
    public void A_flight_follows_the_curve_keeps_its_z_and_lands_once_on_the_end_point()
    {
        var (mover, move) = Make<BezierMove2D>();
        mover.Transform.Position = new Vector3(3, 3, 7);
        var landings = 0;
        move.MoveTo(Arc(), 1, () => landings++);
        // No frame has run yet: MoveTo itself puts the object on the start point, changing x and y
        // but leaving z at 7.
        Assert.Equal(new Vector3(0, 0, 7), mover.Transform.Position);

        Run(0.5f);
        Assert.Equal(new Vector3(5, 3.75f, 7), mover.Transform.Position);
        Run(0.5f);
        // Runs past the end, so a callback that fired again on later frames would raise the count
        // above 1.
        Run(0.5f);
        Assert.Equal(1, landings);
        Assert.Equal(new Vector3(10, 0, 7), mover.Transform.Position);
    }

    [Fact]
    public void Sine_easing_is_past_the_middle_at_half_time_and_local_flights_move_relative_to_the_parent()
    {
        var parent = new SceneObject("Parent");
        _objects.Add(parent);
        parent.Transform.Position = new Vector3(100, 0, 0);
        var (mover, move) = Make<BezierMove2D>();
        mover.Transform.SetParent(parent.Transform, false);
        move.MoveTo(Arc(EBezierEaseType.Sin, EBezierPosType.Local), 1, null);
        Run(0.5f);
        // t = sin(π/4): x = 15·t·u² + 15·t²·u + 10·t³ with u = 1 − t.
        Assert.Equal(6.642f, mover.Transform.LocalPosition.X, 2);
        // The parent sits at x = 100, so the world value is the local one plus 100.
        Assert.Equal(106.642f, mover.Transform.Position.X, 2);
    }

    [Fact]
    public void A_new_flight_restarts_from_its_start_and_drops_the_old_arrival_and_a_zero_time_lands_in_the_next_update()
    {
        var (mover, move) = Make<BezierMove2D>();
        var calls = new List<string>();
        move.MoveTo(Arc(), 1, () => calls.Add("first"));
        Run(0.5f);
        var second = Arc();
        second.from = new Vector2(-4, -4);
        move.MoveTo(second, 1, () => calls.Add("second"));
        Assert.Equal(new Vector2(-4, -4), new Vector2(mover.Transform.Position.X, mover.Transform.Position.Y));
        // One second would also have finished the first flight, which had half a second left, so a
        // list holding only "second" shows its callback was dropped.
        Run(1f);
        Assert.Equal(["second"], calls);

        move.MoveTo(Arc(), 0, () => calls.Add("instant"));
        // Even with zero time the callback waits for the next step; until then the object rests on
        // the start point.
        Assert.Equal(["second"], calls);
        Assert.Equal(Vector3.Zero, mover.Transform.Position);
        EngineRuntime.Current.Step(0.1f);
        Assert.Equal(["second", "instant"], calls);
        Assert.False(move.m_running);
        Assert.Equal(new Vector3(10, 0, 0), mover.Transform.Position);
        EngineRuntime.Current.Step(0.1f);
        Assert.Equal(["second", "instant"], calls);
    }

    [Fact]
    public void A_script_that_chains_zero_time_flights_from_their_arrivals_hops_once_a_frame_without_running_out_of_stack()
    {
        var (_, move) = Make<BezierMove2D>();
        using var env = LuaManager.CreateEnvironment(LuaLimits.Default);
        env.SetGlobal("move", move);
        env.RunChunk("""
            hops = 0
            local function hop()
              hops = hops + 1
              if hops < 400 then move:MoveTo(BezierConfig.New(), 0, hop) end
            end
            move:MoveTo(BezierConfig.New(), 0, hop)
            """, "chain");

        // Each arrival starts the next flight from inside its own callback. Hops must equal the
        // frame number, so a flight that landed within the same update would fail here; hop 400
        // starts nothing, leaving the mover idle.
        for (var frame = 1; frame <= 400; frame++)
        {
            EngineRuntime.Current.Step(1f / 60f);
            Assert.Equal(frame, env.GetGlobal<long>("hops"));
        }
        Assert.False(move.m_running);
    }

    [Fact]
    public void A_drag_of_100_pixels_on_a_1920_pixel_screen_moves_the_camera_half_a_unit_back_and_drags_after_release_do_nothing()
    {
        Screen.Height = 1920;
        var (cameraObject, camera) = Make<Camera>();
        cameraObject.Tag = MainCamera.Tag;
        camera.OrthographicSize = 4.8f;
        cameraObject.Transform.Position = new Vector3(1, 2, -10);
        var (_, drag) = Make<CameraDrag>();
        EngineRuntime.Current.Step(1f / 60f);

        drag.OnDown(new PointerEventData(null) { Position = new Vector2(500, 500) });
        drag.OnDrag(new PointerEventData(null) { Position = new Vector2(600, 500) });
        // The view is 2 · 4.8 = 9.6 units high over 1920 pixels, or 0.005 units a pixel; 100
        // pixels right takes x from 1 to 0.5.
        Assert.Equal(0.5f, cameraObject.Transform.Position.X, 5);
        var dragged = cameraObject.Transform.Position;
        drag.OnUp(new PointerEventData(null) { Position = new Vector2(600, 500) });
        // Were the drag still live, these 300 by 400 pixels would shift the camera by 1.5 and 2
        // units.
        drag.OnDrag(new PointerEventData(null) { Position = new Vector2(900, 900) });
        Assert.Equal(dragged, cameraObject.Transform.Position);
    }

    [Fact]
    public void Rotation_turns_100_degrees_a_second_and_leaving_a_state_switches_its_animator_off()
    {
        var (spinner, _) = Make<Rotate>();
        Run(0.5f);
        Assert.Equal(50f, spinner.Transform.EulerAngles.Y, 2);

        var (_, animator) = Make<Animator>();
        animator.States = [new AnimatorState { Name = "Open" }, new AnimatorState { Name = "Idle" }];
        animator.DefaultState = "Open";
        Assert.True(animator.AddStateBehaviour("Open", new AnimatorClose()));
        // This step runs with "Open" as the default state, so the later Play("Idle") really leaves
        // it and triggers AnimatorClose.
        EngineRuntime.Current.Step(0.1f);
        Assert.True(animator.Enabled);
        animator.Play("Idle");
        EngineRuntime.Current.Step(0.1f);
        Assert.False(animator.Enabled);
    }

    /// <summary>Frames of 1/8 s, exact in binary and below the engine's longest frame.</summary>
    private static void Run(float seconds)
    {
        // Since 0.125 adds up without rounding, Run(0.5f) makes exactly 4 steps and Run(1f)
        // exactly 8; a length that is not a multiple of 0.125 would overshoot to the next one.
        for (var t = 0f; t < seconds; t += 0.125f)
            EngineRuntime.Current.Step(0.125f);
    }

    private (SceneObject, T) Make<T>() where T : Component, new()
    {
        var o = new SceneObject(typeof(T).Name);
        _objects.Add(o);
        return (o, o.AddComponent<T>());
    }
}
