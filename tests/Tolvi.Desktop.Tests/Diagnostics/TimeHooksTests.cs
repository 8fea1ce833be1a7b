/*
 * Checks the time controls and the frame statistics without a window. The first test presses keys
 * one after another on a freshly reset engine runtime and reads the scale back from each frame's
 * delta time; the others feed known durations to a ring of frame times.
 */
using Tolvi.Desktop.Diagnostics;
using Tolvi.Engine.Core;

namespace Tolvi.Desktop.Tests.Diagnostics;

[Collection(InProcessRunCollection.Name)]
public sealed class TimeHooksTests
{
    [Fact]
    public void The_hooks_hold_game_time_and_give_the_game_its_own_scale_back()
    {
        var runtime = EngineRuntime.Reset();
        // A scale other than 1 shows that the game's own value comes back, not a default.
        Time.TimeScale = 2;
        var hooks = new TimeHooks();

        // Each step: what the key did, then the scale the next frame runs at.
        (Action Key, float Scale)[] steps =
        [
            (hooks.ToggleSlowMotion, 0.5f),
            (hooks.TogglePause, 0),
            (hooks.Step, 0.5f),
            (() => { }, 0),
            (hooks.ToggleSlowMotion, 0),
            (hooks.Step, 2),
            (() => { }, 0),
            (hooks.TogglePause, 2),
            (hooks.Step, 0),
            (hooks.TogglePause, 2),
        ];
        foreach (var (key, scale) in steps)
        {
            // Frame comes before the key, so a single step lasts through runtime.Step and the next
            // round's Frame holds time again.
            hooks.Frame();
            key();
            runtime.Step(0.1f);
            Assert.Equal(scale * 0.1f, runtime.DeltaTime, 5);
        }
    }

    [Theory]
    [InlineData(new float[] { }, 0, 0, 0)]
    [InlineData(new[] { 0.016f }, 0.016f, 0.016f, 0.016f)]
    [InlineData(new[] { 0.01f, 0.02f, 0.03f, 0.04f }, 0.025f, 0.04f, 0.04f)]
    public void Frame_times_give_the_mean_and_the_nearest_rank_percentile(float[] seconds, float mean, float p99, float worst)
    {
        // With four samples the 99th percentile has rank ceil(0.99 × 4) = 4, the worst one.
        var frames = new FrameTimes(4);
        foreach (var s in seconds)
            frames.Add(s);
        Assert.Equal(mean, frames.Mean, 5);
        Assert.Equal(p99, frames.Percentile(0.99), 5);
        Assert.Equal(worst, frames.Percentile(1), 5);
    }

    [Fact]
    public void Frame_times_keep_the_last_frames_only()
    {
        var frames = new FrameTimes(100);
        for (var i = 0; i < 100; i++)
            frames.Add(i == 50 ? 0.5f : 0.01f);
        Assert.Equal(0.01f, frames.Percentile(0.99), 5);
        Assert.Equal(0.5f, frames.Percentile(1), 5);
        // Sixty more frames push out the oldest sixty, the 0.5 at index 50 among them.
        for (var i = 0; i < 60; i++)
            frames.Add(0.02f);
        Assert.Equal(100, frames.Count);
        Assert.Equal(0.02f, frames.Percentile(1), 5);
        Assert.Equal((40 * 0.01f + 60 * 0.02f) / 100, frames.Mean, 5);
    }
}
