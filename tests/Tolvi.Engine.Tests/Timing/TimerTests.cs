/*
 * Tests timers by stepping the runtime by hand with chosen frame lengths and counting the calls
 * that result. Game time moves only in Runtime.Step, scaled by TimeScale and held by a pause, so
 * the frame in which a timer falls due can be worked out exactly. ActiveCount and the handles show
 * whether a finished or cancelled timer is really gone.
 */
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Tests.Core;
using Tolvi.Engine.Timing;
using Tolvi.Engine.Tweening;

namespace Tolvi.Engine.Tests.Timing;

public class TimerTests : EngineTest
{
    [Fact]
    public void A_delay_calls_once_on_the_game_clock_held_by_time_scale_and_pause()
    {
        var calls = new List<int>();
        // Game time after each step is 0.25, 0.5, 0.5 (scale 0), 0.625 (half speed), 0.625
        // (paused) and 0.875. The seventh step, of 0.125, reaches 1 exactly, and the eighth must
        // add no second call.
        var handle = Timers.Delay(1, () => calls.Add(Time.FrameCount));
        Runtime.Step(0.25f);
        Runtime.Step(0.25f);
        Runtime.TimeScale = 0;
        Runtime.Step(0.25f);
        Runtime.TimeScale = 0.5f;
        Runtime.Step(0.25f);
        Runtime.TimeScale = 1;
        Runtime.SetPaused(true);
        Runtime.Step(0.25f);
        Runtime.SetPaused(false);
        Runtime.Step(0.25f);
        Assert.Empty(calls);
        Assert.True(handle.IsActive);
        Runtime.Step(0.125f);
        Runtime.Step(0.25f);
        Assert.Equal([7], calls);
        Assert.False(handle.IsActive);
        Assert.Equal(0, Timers.ActiveCount);
    }

    [Fact]
    public void A_repeat_calls_every_interval_passed_until_its_count_or_a_cancel()
    {
        var counted = 0;
        // Due at 0.5, 1.0 and 1.5 s, so its third and last call falls in the fifth frame.
        Timers.Repeat(0.5f, () => counted++, count: 3);
        var endless = 0;
        var handle = Timers.Repeat(0.25f, () => endless++);
        for (var i = 0; i < 5; i++)
            Runtime.Step(0.32f);
        // 1.6 s: the endless one passed 0.25 … 1.5, twice in the fourth frame.
        Assert.Equal(3, counted);
        Assert.Equal(6, endless);
        Assert.Equal(6, handle.Fired);
        handle.Cancel();
        Runtime.Step(0.25f);
        Assert.Equal(6, endless);
        Assert.Equal(0, Timers.ActiveCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Timers.Repeat(1, () => { }, count: 0));
    }

    [Fact]
    public void A_timer_whose_owner_is_destroyed_or_that_cancels_itself_calls_no_more()
    {
        var owner = new SceneObject("Owner");
        var calls = 0;
        Timers.Repeat(0.1f, () => calls++, owner: owner);
        // Assigned first because the lambda captures the variable before Repeat has returned the
        // handle.
        TimerHandle self = default;
        var selfCalls = 0;
        self = Timers.Repeat(0, () =>
        {
            selfCalls++;
            self.Cancel();
        });
        // An exception from a callback must neither leave Runtime.Step nor keep the other timers
        // from running in later steps.
        var failing = Timers.Repeat(0.1f, () => throw new InvalidOperationException("boom"), count: 2);
        Runtime.Step(0.1f);
        Runtime.Step(0.1f);
        EngineObject.DestroyImmediate(owner);
        Runtime.Step(0.1f);
        Runtime.Step(0.1f);
        Assert.Equal(2, calls);
        Assert.Equal(1, selfCalls);
        Assert.False(failing.IsActive);
    }

    [Fact]
    public void A_timers_call_may_start_the_runtimes_first_tween()
    {
        var box = new SceneObject("Box");
        // The tween is created while the timers are being run. It needs 0.1 s of the 0.2 s
        // stepped, which leaves time to spare for a start one frame late.
        Timers.Delay(0, () => Tweens.Scale(box.Transform, 2, 0.1f).SetEase(Ease.Linear));
        for (var i = 0; i < 4; i++)
            Runtime.Step(0.05f);
        Assert.Equal(2, box.Transform.LocalScale.X, 4);
        Assert.DoesNotContain(LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Cancel_all_ends_every_timer()
    {
        var calls = 0;
        // With no delay this would be due in the very next step, so a count of zero shows that it
        // was cancelled before it could run.
        Timers.Delay(0, () => calls++);
        Timers.Repeat(0.1f, () => calls++);
        Timers.CancelAll();
        Runtime.Step(0.5f);
        Assert.Equal(0, calls);
        Assert.Equal(0, Timers.ActiveCount);
    }
}
