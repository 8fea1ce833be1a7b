/*
 * Drives tweens frame by frame through Runtime.Step and checks values, completion callbacks,
 * handles and the pool of reused tween objects. Each test starts a tween through Tweens, advances
 * time by chosen steps and then reads the transform or image it changes. Linear easing is set
 * where a value in mid-flight is checked, so the expected number is simply the elapsed share of
 * the duration. Tweens.ActiveCount and Tweens.PooledCount are static, so those counts cover tweens
 * from all objects, not one test object.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Tests.UI;
using Tolvi.Engine.Tweening;

namespace Tolvi.Engine.Tests.Tweening;

public class TweenTests : UITest
{
    /// <summary>
    /// Four default frames make one second, the duration that several tweens here use.
    /// </summary>
    private void Frames(int count, float delta = 0.25f)
    {
        for (var i = 0; i < count; i++)
            Runtime.Step(delta);
    }

    [Fact]
    public void A_tween_ends_exactly_on_time_and_completes_once()
    {
        var go = new SceneObject("Box");
        go.Transform.LocalScale = Vector3.Zero;
        var completions = 0;
        var handle = Tweens.Scale(go.Transform, 1, 1).SetEase(Ease.Linear).OnComplete(() => completions++);
        var seen = new List<float>();
        // The fifth step lies past the one-second end; it shows that the value holds at 1 and that
        // the callback does not run again.
        for (var i = 0; i < 5; i++)
        {
            Runtime.Step(0.25f);
            seen.Add(go.Transform.LocalScale.X);
        }

        // Quarters are exact in binary floating point, so the values can be compared without a
        // tolerance.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1f], seen);
        Assert.Equal(1, completions);
        Assert.False(handle.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 0.5f, 1f, 1.5f, 2f })]
    public void Loops_restart_swing_or_add_up(LoopType type, float[] expected)
    {
        var go = new SceneObject("Box");
        go.Transform.LocalScale = Vector3.Zero;
        // Two loops of 0.5 s fill the four quarter-second steps. Yoyo runs 0 to 1 and back to 0,
        // while Incremental starts its second loop at 1 and ends at 2.
        Tweens.Scale(go.Transform, 1, 0.5f).SetEase(Ease.Linear).SetLoops(2, type);
        var seen = new List<float>();
        // A step of zero length moves no tween time, so the first recorded value is still 0.5.
        Runtime.Step(0);
        for (var i = 0; i < 4; i++)
        {
            Runtime.Step(0.25f);
            seen.Add(go.Transform.LocalScale.X);
        }
        // Restart shows 0 at each loop boundary, then climbs again.
        if (type == LoopType.Restart)
            expected = [0.5f, 0f, 0.5f, 1f];
        Assert.Equal(expected, seen.Select(v => MathF.Round(v, 4)));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Endless_loops_run_until_the_handle_kills_them()
    {
        var go = new SceneObject("Spinner");
        var handle = Tweens.LocalRotate(go.Transform, new Vector3(0, 0, 360), 1, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
        // Nine frames are 2.25 s, or two full turns and a quarter, which reads as 90 degrees.
        Frames(9);
        Assert.True(handle.IsActive);
        Assert.Equal(90, go.Transform.LocalEulerAngles.Z, 2);

        handle.Kill();
        Frames(2);
        Assert.False(handle.IsActive);
        // The angle must stay where the kill left it, neither moving on nor returning to the
        // start.
        Assert.Equal(90, go.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Rotation_modes_take_the_short_way_or_turn_beyond_360()
    {
        var shortWay = new SceneObject("Short");
        shortWay.Transform.LocalEulerAngles = new Vector3(0, 0, 350);
        Tweens.LocalRotate(shortWay.Transform, new Vector3(0, 0, 10), 1).SetEase(Ease.Linear);
        var spin = new SceneObject("Spin");
        Tweens.LocalRotate(spin.Transform, new Vector3(0, 0, 720), 1, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        // After 0.5 s the short way from 350 to 10 has covered 10 of its 20 degrees and stands at
        // 0. The spin has turned 360 degrees, which also reads as 0.
        Frames(2);
        Assert.Equal(0, shortWay.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(0, spin.Transform.LocalEulerAngles.Z, 2);
        // At 0.625 s the spin has turned 0.625 × 720 = 450 degrees, or 90. This tells it apart
        // from a rotation that never moved.
        Runtime.Step(0.125f);
        Assert.Equal(90, spin.Transform.LocalEulerAngles.Z, 2);
        Runtime.Step(0.125f);
        Runtime.Step(0.25f);
        Assert.Equal(10, shortWay.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(0, spin.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Colour_tweens_recolour_images_and_stop_with_their_target()
    {
        var canvas = MakeCanvas();
        var image = MakeImage("Mask", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        image.Color = new Color(0, 0, 0, 0);
        Tweens.Color(image, new Color(0, 0, 0, 0.7f), 1 / 6f);
        Runtime.Step(0);
        for (var i = 0; i < 10; i++)
            Runtime.Step(1 / 60f);
        Assert.Equal(0.7f, image.Color.A, 4);
        // The mesh must have been rebuilt with the new colour: 0.7 × 255 = 178.5, held in a byte
        // as 178.
        Assert.Equal(178, image.Mesh.Vertices[0].Color.A);

        var doomed = MakeImage("Doomed", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        var handle = Tweens.Fade(doomed, 0, 1);
        EngineObject.Destroy(doomed.SceneObject);
        // Half of the one-second fade has passed, so the handle can only be inactive because its
        // target was destroyed.
        Frames(2);
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void Kill_all_stops_every_tween_without_completion_and_drops_the_pools()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var completed = false;
        Tweens.Scale(a.Transform, 2, 0.1f);
        // The 0.1 s tween ends within these frames and leaves one object in the pool, which the
        // next tween takes out again.
        Frames(2);
        Assert.Equal(1, Tweens.PooledCount);
        var first = Tweens.Scale(a.Transform, 3, 1).OnComplete(() => completed = true);
        var second = Tweens.Rotate(b.Transform, new Vector3(0, 90, 0), 1).SetDelay(0.5f);
        Assert.Equal(0, Tweens.PooledCount);

        Tweens.KillAll();
        // Two seconds outlast both tweens, even the one with a delay (0.5 + 1 s), so a survivor
        // would have moved its target or completed by now.
        Frames(8);
        Assert.False(first.IsActive || second.IsActive);
        Assert.False(completed);
        Assert.Equal((0, 0), (Tweens.ActiveCount, Tweens.PooledCount));
        Assert.Equal(new Vector3(0, 0, 0), b.Transform.EulerAngles);
    }

    [Fact]
    public void A_stale_handle_cannot_stop_the_tween_that_reuses_its_pooled_object()
    {
        var go = new SceneObject("Box");
        var old = Tweens.Scale(go.Transform, 2, 0.1f);
        // Lets the first tween end, so that its object is free for the next one while the old
        // handle still exists.
        Frames(2);
        var fresh = Tweens.Scale(go.Transform, 5, 1);
        old.Kill();
        Assert.True(fresh.IsActive);
    }

    [Fact]
    public void A_tween_made_during_a_frame_waits_for_the_next_one()
    {
        var go = new SceneObject("Box");
        go.Transform.LocalScale = Vector3.Zero;
        go.AddComponent<StartsTween>();
        Runtime.Step(0.25f);
        // The tween is made during this second frame and must not advance in it, so the scale is
        // still 0. The third frame gives 0.25 / 0.5 = 0.5.
        Runtime.Step(0.25f);
        Assert.Equal(0, go.Transform.LocalScale.X);
        Runtime.Step(0.25f);
        Assert.Equal(0.5f, go.Transform.LocalScale.X, 4);
    }

    private sealed class StartsTween : Behaviour
    {
        protected override void Update()
        {
            // True in one frame only, so a single tween is made.
            if (Time.FrameCount == 2)
                Tweens.Scale(Transform, 1, 0.5f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void Killing_with_completion_jumps_to_the_end()
    {
        var go = new SceneObject("Box");
        var done = 0;
        var handle = Tweens.Scale(go.Transform, new Vector3(2, 3, 4), 10).OnComplete(() => done++);
        Frames(1);
        // Only 0.25 of 10 seconds have passed, so the end value and the one callback come from the
        // kill, not from time.
        handle.Kill(complete: true);
        Assert.Equal(new Vector3(2, 3, 4), go.Transform.LocalScale);
        Assert.Equal(1, done);
    }
}
