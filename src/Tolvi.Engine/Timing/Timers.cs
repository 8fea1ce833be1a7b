using Tolvi.Engine.Core;

namespace Tolvi.Engine.Timing;

/// <summary>
/// Calls after a delay or at an interval, on the game clock: scaled by the time scale (a time scale
/// of 0 holds them), held while the application is paused. A timer with an owner ends, without
/// calling, once its owner is destroyed.
/// </summary>
public static class Timers
{
    private static TimerRunner Runner => TimerRunner.Of(EngineRuntime.Current);

    /// <summary>Number of timers that will still call.</summary>
    public static int ActiveCount => Runner.ActiveCount;

    /// <summary>Calls <paramref name="callback"/> once, <paramref name="seconds"/> from now.</summary>
    public static TimerHandle Delay(float seconds, Action callback, EngineObject? owner = null) =>
        Runner.Start(seconds, 0, 1, callback, owner);

    /// <summary>Calls <paramref name="callback"/> every <paramref name="interval"/> seconds, <paramref name="count"/> times (-1: until cancelled).</summary>
    public static TimerHandle Repeat(float interval, Action callback, int count = -1, EngineObject? owner = null)
    {
        ArgumentOutOfRangeException.ThrowIfZero(count);
        return Runner.Start(interval, interval, count < 0 ? -1 : count, callback, owner);
    }

    /// <summary>Cancels every timer; the scripts' timers end with their environment so.</summary>
    public static void CancelAll() => Runner.CancelAll();
}
