using Tolvi.Engine.Core;

namespace Tolvi.Engine.Tweening;

/// <summary>
/// One running animation of a value. Tweens are pooled: callers hold a <see cref="TweenHandle"/>,
/// which stops working once its tween has ended, even when the object is reused.
/// </summary>
internal abstract class Tween
{
    internal int Version;
    internal bool Active;
    internal EngineObject? Target;
    internal float Duration;
    internal float Delay;
    internal float Elapsed;
    internal int Loops = 1;
    internal int CompletedLoops;
    internal LoopType LoopType;
    internal Ease Ease = Tweens.DefaultEase;
    internal bool IgnoreTimeScale;
    internal bool Started;
    internal int CreatedFrame;
    internal Action? Completed;

    /// <summary>The sequence that drives this tween; the runner leaves such a tween alone.</summary>
    internal SequenceTween? Owner;

    /// <summary>Reads the start value from the target; called when the delay has passed.</summary>
    internal abstract void Begin();

    /// <summary>Writes the value at eased progress <paramref name="eased"/> of loop <paramref name="loop"/> (for incremental loops).</summary>
    internal abstract void Apply(float eased, int loop);

    /// <summary>Drops the references to target and values before the tween returns to its pool.</summary>
    internal abstract void Release();

    /// <summary>Swaps the start value read by <see cref="Begin"/> and the end value, for tweens that run from their value.</summary>
    internal abstract void Reverse();

    /// <summary>Whether what the tween writes to still exists; a tween whose target is gone ends without completion.</summary>
    internal virtual bool TargetAlive => EngineObject.Exists(Target);

    /// <summary>Seconds the tween runs for once started, every loop counted (an endless tween counts one).</summary>
    internal float TotalDuration => Duration * Math.Max(Loops, 1);

    /// <summary>How much of the change applies: incremental loops stack the change of every finished loop.</summary>
    protected float Amount(float eased, int loop) => LoopType == LoopType.Incremental ? loop + eased : eased;

    internal void Init(EngineObject target, float duration)
    {
        Version++;
        Active = true;
        Target = target;
        Duration = Math.Max(0, duration);
        Delay = 0;
        Elapsed = 0;
        Loops = 1;
        CompletedLoops = 0;
        LoopType = LoopType.Restart;
        Ease = Tweens.DefaultEase;
        IgnoreTimeScale = false;
        Started = false;
        CreatedFrame = EngineRuntime.Current.FrameCount;
        Completed = null;
        Owner = null;
    }

    /// <summary>Starts the tween now from its end value, shown at once, towards the value its target has.</summary>
    internal void MakeFrom()
    {
        if (Started || !TargetAlive)
            return;
        Started = true;
        Begin();
        Reverse();
        Apply(EvaluateLoop(0, 0), 0);
    }

    /// <summary>Shows the tween at <paramref name="time"/> seconds after its start (within its loops); for sequences.</summary>
    internal void Seek(float time)
    {
        if (!TargetAlive)
            return;
        if (!Started)
        {
            Started = true;
            Begin();
        }
        var loops = Math.Max(Loops, 1);
        if (Duration <= 0)
        {
            Apply(EvaluateLoop(1, loops - 1), loops - 1);
            return;
        }
        var loop = Math.Min((int)(time / Duration), loops - 1);
        Apply(EvaluateLoop(Math.Clamp((time - loop * Duration) / Duration, 0, 1), loop), loop);
    }

    /// <summary>Advances by <paramref name="delta"/> seconds; false when the tween has finished.</summary>
    internal virtual bool Advance(float delta)
    {
        if (!TargetAlive)
            return false;
        if (!PassDelay(ref delta))
            return true;
        if (!Started)
        {
            Started = true;
            Begin();
        }
        if (Duration <= 0)
        {
            Apply(EvaluateLoop(1, Loops < 0 ? 0 : Math.Max(Loops, 1) - 1), Loops < 0 ? 0 : Math.Max(Loops, 1) - 1);
            return Loops < 0;
        }
        Elapsed += delta;
        while (Elapsed >= Duration)
        {
            var finishing = Loops >= 0 && CompletedLoops + 1 >= Math.Max(Loops, 1);
            if (finishing)
            {
                Apply(EvaluateLoop(1, CompletedLoops), CompletedLoops);
                return false;
            }
            Elapsed -= Duration;
            CompletedLoops++;
        }
        Apply(EvaluateLoop(Elapsed / Duration, CompletedLoops), CompletedLoops);
        return true;
    }

    /// <summary>Counts the delay down by <paramref name="delta"/>; true once it has passed, with <paramref name="delta"/> then what is left of the frame.</summary>
    private protected bool PassDelay(ref float delta)
    {
        if (Delay <= 0)
            return true;
        Delay -= delta;
        if (Delay > 0)
            return false;
        delta = -Delay;
        Delay = 0;
        return true;
    }

    /// <summary>Stops the tween without completion: handles stop working and it lets go of its target, values and callbacks.</summary>
    internal void Stop()
    {
        Active = false;
        Version++;
        Release();
        Target = null;
        Completed = null;
        Owner = null;
    }

    /// <summary>Jumps to the end of the last loop (endless tweens to the end of the current one).</summary>
    internal virtual void GoToEnd()
    {
        if (!TargetAlive)
            return;
        if (!Started)
        {
            Started = true;
            Begin();
        }
        var last = Loops < 0 ? CompletedLoops : Math.Max(Loops, 1) - 1;
        Apply(EvaluateLoop(1, last), last);
    }

    private protected float EvaluateLoop(float progress, int loop)
    {
        if (LoopType == LoopType.Yoyo && loop % 2 == 1)
            progress = 1 - progress;
        return Easing.Evaluate(Ease, progress);
    }
}
