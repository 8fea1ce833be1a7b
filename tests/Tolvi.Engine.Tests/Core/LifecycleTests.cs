/*
 * Pins down the order and number of the calls a behaviour gets, and how the runtime's clock turns
 * frame time into fixed steps. Recorder behaviours write their calls to the shared journal, the
 * tests drive the runtime with Frame or Step, and the journal is then compared with the expected
 * list. Several tests clear the journal after the set-up, so that the list holds just the calls
 * under test. EngineTest supplies a fresh runtime each time, so frame counts and time scale do not
 * carry over.
 */
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Tests.Core;

public class LifecycleTests : EngineTest
{
    [Fact]
    public void A_behaviour_runs_its_calls_in_the_documented_order()
    {
        var go = new SceneObject("A");
        go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, while Start waits for the first frame.
        Assert.Equal(["A.Awake", "A.OnEnable"], Journal);

        Frame();
        Frame();
        Runtime.SetPaused(true);
        Runtime.SetFocused(false);
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive);
        Frame();

        // Pause and focus changes are reported at once, between frames. A step made by hand still
        // runs in full while paused, and the destruction asked for before it completes after
        // LateUpdate.
        Assert.Equal(
        [
            "A.Awake", "A.OnEnable",
            "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate",
            "A.FixedUpdate", "A.Update", "A.LateUpdate",
            "A.Pause(True)", "A.Focus(False)",
            "A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy",
        ], Journal);
        Assert.False(go.IsAlive);
        Assert.False(go);
    }

    [Fact]
    public void Behaviours_of_an_inactive_object_wait_for_activation()
    {
        var go = new SceneObject("A");
        go.SetActive(false);
        var recorder = go.AddComponent<Recorder>();
        Frame();
        Assert.Empty(Journal);

        go.SetActive(true);
        Assert.Equal(["A.Awake", "A.OnEnable"], Journal);
        Frame();
        Assert.Contains("A.Start", Journal);
        Assert.True(recorder.IsActiveAndEnabled);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_children_but_not_those_already_off()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        var off = new SceneObject("Off");
        child.Transform.SetParent(parent.Transform);
        off.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        off.AddComponent<Recorder>();
        off.SetActive(false);
        Journal.Clear();

        parent.SetActive(false);
        // Off was already disabled by its own SetActive(false), so neither switching the parent
        // off nor on calls its handlers.
        Assert.Equal(["C.OnDisable"], Journal);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf keeps the object's own setting, and ActiveInHierarchy also takes the parents
        // into account.
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(["C.OnDisable", "C.OnEnable"], Journal);
        Assert.False(off.ActiveInHierarchy);
    }

    [Fact]
    public void A_behaviour_added_during_a_frame_starts_and_updates_from_the_next_frame()
    {
        var host = new SceneObject("Host").AddComponent<Recorder>();
        Frame();
        host.OnUpdate = r =>
        {
            new SceneObject("Late").AddComponent<Recorder>();
            // Clears the hook so that it runs once; otherwise each frame would add another Late
            // object.
            r.OnUpdate = null;
        };
        Journal.Clear();

        Frame();
        // Late wakes in the middle of Host.Update but gets no LateUpdate, since it joins the frame
        // calls from the next frame on.
        Assert.Equal(["Host.FixedUpdate", "Host.Update", "Late.Awake", "Late.OnEnable", "Host.LateUpdate"], Journal);

        Journal.Clear();
        Frame();
        // Start comes before the fixed step, and each phase runs for both behaviours before the
        // next phase begins.
        Assert.Equal(["Late.Start", "Host.FixedUpdate", "Late.FixedUpdate", "Host.Update", "Late.Update", "Host.LateUpdate", "Late.LateUpdate"], Journal);
    }

    [Fact]
    public void An_object_deactivated_during_a_frame_gets_no_further_calls_in_that_frame()
    {
        var first = new SceneObject("First").AddComponent<Recorder>();
        var second = new SceneObject("Second").AddComponent<Recorder>();
        Frame();
        // First was created first and so updates first. Second has had its FixedUpdate by then and
        // loses Update and LateUpdate.
        first.OnUpdate = _ => second.SceneObject.SetActive(false);
        Journal.Clear();

        Frame();
        Assert.Equal(["First.FixedUpdate", "Second.FixedUpdate", "First.Update", "Second.OnDisable", "First.LateUpdate"], Journal);
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_with_its_object_and_type_and_the_frame_goes_on()
    {
        var bad = new SceneObject("Broken").AddComponent<Recorder>();
        new SceneObject("Fine").AddComponent<Recorder>();
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        Frame();

        Assert.Contains("Fine.Update", Journal);
        Assert.Contains("Fine.LateUpdate", Journal);
        var error = Assert.Single(LogLines, l => l.Level == LogLevel.Error);
        Assert.Contains("[Broken] Recorder.Update failed", error.Message);
        Assert.Contains("boom", error.Message);
    }

    [Fact]
    public void Disabling_and_enabling_a_behaviour_calls_its_handlers_once()
    {
        var recorder = new SceneObject("A").AddComponent<Recorder>();
        recorder.Enabled = false;
        // Setting the same value again must not call OnDisable a second time.
        recorder.Enabled = false;
        Frame();
        Assert.DoesNotContain("A.Update", Journal);
        Assert.DoesNotContain("A.Start", Journal);
        recorder.Enabled = true;
        Frame();
        // Start is held back until the first frame in which the behaviour is enabled, so here it
        // follows an OnDisable.
        Assert.Equal(["A.Awake", "A.OnEnable", "A.OnDisable", "A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate"], Journal);
    }

    [Fact]
    public void Quit_tells_every_behaviour_then_destroys_everything()
    {
        new SceneObject("A").AddComponent<Recorder>();
        var survivor = new SceneObject("S");
        survivor.AddComponent<Recorder>();
        // Being kept across scene loads does not spare an object from quitting; it is merely
        // destroyed after the scene's own objects.
        Engine.Scenes.SceneManager.DontDestroyOnLoad(survivor);
        Frame();
        Journal.Clear();
        Runtime.RunQuit();
        // Both Quit calls come before the first OnDisable, so a behaviour can still reach the
        // other objects while it handles Quit.
        Assert.Equal(["A.Quit", "S.Quit", "A.OnDisable", "A.OnDestroy", "S.OnDisable", "S.OnDestroy"], Journal);
        Assert.False(survivor);
        Assert.True(Runtime.HasQuit);
    }

    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(0.01f, 0)]
    [InlineData(10f, 16)]
    public void Fixed_steps_follow_the_scaled_time_and_a_stall_is_capped(float delta, int steps)
    {
        // The counts fit a fixed step of 0.02 s: 0.05 holds two steps with 0.01 left over, and
        // 0.01 holds none. Uncapped, 10 s would need 500 steps.
        new SceneObject("A").AddComponent<Recorder>();
        Runtime.Step(delta);
        Assert.Equal(steps, Journal.Count(j => j == "A.FixedUpdate"));
        Assert.Equal(1, Runtime.FrameCount);
    }

    [Fact]
    public void Time_scale_slows_the_clock_and_fixed_steps()
    {
        Runtime.TimeScale = 0.5f;
        new SceneObject("A").AddComponent<Recorder>();
        Runtime.Step(0.04f);
        // 0.04 s at half scale is 0.02 s, enough for one fixed step; unscaled time would have
        // given two.
        Assert.Equal(0.02f, Runtime.DeltaTime, 5);
        Assert.Equal(0.04f, Runtime.UnscaledDeltaTime, 5);
        Assert.Equal(1, Journal.Count(j => j == "A.FixedUpdate"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(5e7f)]
    public void A_time_scale_that_would_stall_or_corrupt_the_clock_is_refused(float scale)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = scale);
        Assert.Contains("from 0 to 100", error.Message);
        // A refused value leaves the old scale in place. A negative one is not refused but raised
        // to 0, as the last lines show.
        Assert.Equal(1f, Runtime.TimeScale);
        Time.TimeScale = -3f;
        Assert.Equal(0f, Runtime.TimeScale);
    }

    [Fact]
    public void One_frame_runs_a_bounded_number_of_fixed_steps_and_the_clock_keeps_moving()
    {
        Runtime.TimeScale = EngineRuntime.MaximumTimeScale;
        new SceneObject("A").AddComponent<Recorder>();
        // The longest frame at the highest scale is the worst case for fixed steps, and the count
        // must stop exactly at the limit.
        Runtime.Step(Runtime.MaximumDeltaTime);
        Assert.Equal(EngineRuntime.MaximumFixedStepsPerFrame, Journal.Count(j => j == "A.FixedUpdate"));
        var before = Runtime.Time;
        Runtime.Step(0.1f);
        // Reaching the limit must not leave the clock stuck in the following frame.
        Assert.True(Runtime.Time > before);
    }
}
