using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Tweening;

/// <summary>
/// Advances the runtime's tweens once per frame, after <c>LateUpdate</c> and before the interface
/// rebuilds meshes. A tween does not advance in the frame it was made in, so a tween of d seconds
/// ends after frames summing to d. Ended tweens go back to pools per kind at the end of the runner's step.
/// </summary>
internal sealed class TweenRunner : IFrameSystem
{
    private readonly List<Tween> _active = [];
    private bool _attached;

    public int Order => 0;

    public int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var tween in _active)
            {
                if (tween.Active)
                    count++;
            }
            return count;
        }
    }

    internal Stack<ScaleTween> ScalePool { get; private set; } = new();

    internal Stack<ColorTween> ColorPool { get; private set; } = new();

    internal Stack<RotateTween> RotatePool { get; private set; } = new();

    internal Stack<MoveTween> MovePool { get; private set; } = new();

    public static TweenRunner Of(EngineRuntime runtime)
    {
        var runner = runtime.Service<TweenRunner>();
        if (!runner._attached)
        {
            runner._attached = true;
            runtime.AddFrameSystem(runner);
        }
        return runner;
    }

    public TweenHandle Start(Tween tween)
    {
        _active.Add(tween);
        return new TweenHandle(tween);
    }

    public void Tick()
    {
        var runtime = EngineRuntime.Current;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _active[i];
            if (!tween.Active || tween.Owner is not null || tween.CreatedFrame == runtime.FrameCount)
                continue;
            bool running;
            try
            {
                running = tween.Advance(tween.IgnoreTimeScale ? runtime.UnscaledDeltaTime : runtime.DeltaTime);
            }
            catch (Exception e)
            {
                CallbackErrors.Report(e, "[Tweens] a tween failed and was killed");
                running = false;
            }
            if (!running && tween.Active)
                Finish(tween, tween.TargetAlive);
        }
        // Ended tweens return to their pools only here, so a tween ended mid-frame cannot be listed twice.
        var kept = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var tween = _active[i];
            if (tween.Active)
            {
                _active[kept++] = tween;
                continue;
            }
            switch (tween)
            {
                case ScaleTween scale:
                    ScalePool.Push(scale);
                    break;
                case ColorTween color:
                    ColorPool.Push(color);
                    break;
                case RotateTween rotate:
                    RotatePool.Push(rotate);
                    break;
                case MoveTween move:
                    MovePool.Push(move);
                    break;
            }
        }
        _active.RemoveRange(kept, _active.Count - kept);
    }

    public void Kill(Tween tween, bool complete)
    {
        if (!tween.Active)
            return;
        if (complete)
            tween.GoToEnd();
        Finish(tween, complete);
    }

    /// <summary>Kills the tweens of <paramref name="target"/>, and the sequences that drive one of them; returns how many.</summary>
    public int KillTarget(EngineObject target, bool complete)
    {
        var killed = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var tween = _active[i];
            if (tween.Active && ReferenceEquals(tween.Target, target))
            {
                Kill(tween.Owner ?? tween, complete);
                killed++;
            }
        }
        return killed;
    }

    /// <summary>Kills every tween without completion and drops the pools.</summary>
    public void KillAll()
    {
        foreach (var tween in _active)
            tween.Stop();
        _active.Clear();
        ScalePool = new();
        ColorPool = new();
        RotatePool = new();
        MovePool = new();
    }

    private void Finish(Tween tween, bool callCompletion)
    {
        var completed = tween.Completed;
        tween.Stop();
        if (callCompletion && completed is not null)
        {
            try
            {
                completed();
            }
            catch (Exception e)
            {
                CallbackErrors.Report(e, "[Tweens] completion callback failed");
            }
        }
    }
}
