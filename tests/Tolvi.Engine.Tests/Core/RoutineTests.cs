/*
 * Checks how routines started by a behaviour advance: at once up to their first yield, then from
 * frame to frame, or when what they yielded has finished. The small iterators at the end are the
 * routines under test, and they report progress through lists or callbacks. The tests step frames
 * by hand and look at that progress in between.
 */
using System.Collections;
using Tolvi.Engine.Async;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Tests.Core;

public class RoutineTests : EngineTest
{
    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_once_per_frame()
    {
        var steps = new List<int>();
        var owner = new SceneObject("A").AddComponent<Recorder>();
        var routine = owner.StartRoutine(Count(steps, 3));
        Assert.Equal([0], steps);
        Frame();
        Assert.Equal([0, 1], steps);
        // Count yields after its last number too, so a third frame is needed to let it run off the
        // end and finish.
        Frame();
        Frame();
        Assert.Equal([0, 1, 2], steps);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void A_routine_waits_for_an_async_operation_completed_on_another_thread()
    {
        var operation = new AsyncOperation<string>();
        string? seen = null;
        var owner = new SceneObject("A").AddComponent<Recorder>();
        owner.StartRoutine(Await(operation, r => seen = r));
        Frame();
        Assert.Null(seen);

        var worker = new Thread(() => operation.Succeed("done"));
        worker.Start();
        worker.Join();
        // The worker has ended, yet the operation is not done: the result is taken over in the
        // next frame, so the routine resumes there and not on the worker.
        Assert.False(operation.IsDone);
        Frame();
        Assert.Equal("done", seen);
    }

    [Fact]
    public void A_routine_waits_for_another_routine_and_for_a_nested_enumerator()
    {
        var order = new List<string>();
        var owner = new SceneObject("A").AddComponent<Recorder>();
        var inner = owner.StartRoutine(Named(order, "inner", 2));
        owner.StartRoutine(Outer(order, inner));
        for (var i = 0; i < 8; i++)
            Frame();
        // Outer starts right after inner0 is written, so "outer-start" falls between the inner
        // entries; it is left out to compare just the order of the waits.
        Assert.Equal(["inner0", "inner1", "after-inner", "nested0", "nested1", "after-nested"], order.Where(o => o != "outer-start"));
    }

    [Fact]
    public void WaitForSeconds_counts_scaled_time()
    {
        var done = false;
        var owner = new SceneObject("A").AddComponent<Recorder>();
        owner.StartRoutine(Wait(0.1f, () => done = true));
        // At 0.02 s a frame, 0.1 s takes five frames. Four must be too few, and checking after six
        // leaves a frame for float rounding.
        for (var i = 0; i < 4; i++)
            Frame();
        Assert.False(done);
        Frame();
        Frame();
        Assert.True(done);
    }

    [Fact]
    public void Deactivating_the_owner_stops_its_routines_and_a_throwing_routine_is_logged()
    {
        var steps = new List<int>();
        var owner = new SceneObject("A").AddComponent<Recorder>();
        var routine = owner.StartRoutine(Count(steps, 10));
        owner.StartRoutine(Throws());
        Frame();
        owner.SceneObject.SetActive(false);
        Frame();
        Assert.True(routine.IsFinished);
        // 0 is added at the start and 1 in the first frame; the frame after the deactivation adds
        // nothing. IsFinished is true for a stopped routine too.
        Assert.Equal([0, 1], steps);
        Assert.Contains(LogLines, l => l.Message.Contains("routine of Recorder failed") && l.Message.Contains("bad step"));
    }

    private static IEnumerator Count(List<int> steps, int count)
    {
        for (var i = 0; i < count; i++)
        {
            steps.Add(i);
            yield return null;
        }
    }

    private static IEnumerator Named(List<string> order, string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            order.Add(name + i);
            yield return null;
        }
    }

    private static IEnumerator Outer(List<string> order, Routine inner)
    {
        order.Add("outer-start");
        yield return inner;
        order.Add("after-inner");
        // Yields a bare enumerator, which is run to its end without a StartRoutine call of its
        // own.
        yield return Named(order, "nested", 2);
        order.Add("after-nested");
    }

    private static IEnumerator Await(AsyncOperation<string> operation, Action<string?> done)
    {
        yield return operation;
        done(operation.Result);
    }

    private static IEnumerator Wait(float seconds, Action done)
    {
        yield return new WaitForSeconds(seconds);
        done();
    }

    private static IEnumerator Throws()
    {
        // Yields first so that the exception is thrown during a frame and not inside StartRoutine.
        yield return null;
        throw new InvalidOperationException("bad step");
    }
}
