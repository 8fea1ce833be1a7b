/*
 * Holds the countdown of one scheduled call, which the runner refills through Set when it reuses a
 * pooled object. Set and End both raise Version, so a handle from an earlier use no longer
 * matches.
 */
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Timing;

/// <summary>One pending call of the timer runner; pooled, so handles compare versions.</summary>
internal sealed class Timer
{
    internal int Version;
    internal bool Active;
    internal float Remaining;
    internal float Interval;
    internal int Count;
    internal int Fired;
    /// <summary>
    /// Tells a timer whose owner is gone from one made without an owner.
    /// </summary>
    internal bool HasOwner;
    internal EngineObject? Owner;
    internal Action? Callback;
    internal int CreatedFrame;

    internal void Set(float delay, float interval, int count, Action callback, EngineObject? owner)
    {
        Version++;
        Active = true;
        Remaining = Math.Max(0, delay);
        Interval = Math.Max(0, interval);
        Count = count;
        Fired = 0;
        HasOwner = owner is not null;
        Owner = owner;
        Callback = callback;
        CreatedFrame = EngineRuntime.Current.FrameCount;
    }

    internal void End()
    {
        Active = false;
        Version++;
        Owner = null;
        Callback = null;
    }
}
