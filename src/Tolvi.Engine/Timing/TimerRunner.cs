using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Timing;

/// <summary>
/// Counts the runtime's timers down once per frame on the game clock (scaled frame time, nothing
/// while the application is paused), after <c>LateUpdate</c>. A timer does not count in the frame
/// it was made in, so a delay of d seconds calls after frames summing to d.
/// </summary>
internal sealed class TimerRunner : IFrameSystem
{
    private readonly List<Timer> _active = [];
    private readonly Stack<Timer> _pool = new();
    private bool _attached;

    public int Order => -1;

    public int ActiveCount => _active.Count(t => t.Active);

    public static TimerRunner Of(EngineRuntime runtime)
    {
        var runner = runtime.Service<TimerRunner>();
        if (!runner._attached)
        {
            runner._attached = true;
            runtime.AddFrameSystem(runner);
        }
        return runner;
    }

    public TimerHandle Start(float delay, float interval, int count, Action callback, EngineObject? owner)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = _pool.Count > 0 ? _pool.Pop() : new Timer();
        timer.Set(delay, interval, count, callback, owner);
        _active.Add(timer);
        return new TimerHandle(timer);
    }

    public void Tick()
    {
        var runtime = EngineRuntime.Current;
        if (runtime.IsPaused)
            return;
        var delta = runtime.DeltaTime;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var timer = _active[i];
            if (!timer.Active || timer.CreatedFrame == runtime.FrameCount)
                continue;
            if (timer.HasOwner && !EngineObject.Exists(timer.Owner))
            {
                timer.End();
                continue;
            }
            timer.Remaining -= delta;
            // A repeating timer calls once per interval passed, but at most once a frame when its interval is 0.
            while (timer.Active && timer.Remaining <= 0)
            {
                var callback = timer.Callback!;
                var version = timer.Version;
                timer.Fired++;
                if (timer.Count >= 0 && timer.Fired >= timer.Count)
                    timer.End();
                else
                    timer.Remaining += timer.Interval;
                Call(callback);
                if (timer.Version != version || timer.Interval <= 0)
                    break;
            }
            if (timer.Active && timer.Interval <= 0 && timer.Remaining < 0)
                timer.Remaining = 0;
        }
        var kept = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var timer = _active[i];
            if (timer.Active)
                _active[kept++] = timer;
            else
                _pool.Push(timer);
        }
        _active.RemoveRange(kept, _active.Count - kept);
    }

    /// <summary>Cancels every timer.</summary>
    public void CancelAll()
    {
        foreach (var timer in _active)
            timer.End();
    }

    private static void Call(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            CallbackErrors.Report(e, "[Timers] a timer's callback failed");
        }
    }
}
