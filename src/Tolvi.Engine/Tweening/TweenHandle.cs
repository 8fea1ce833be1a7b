namespace Tolvi.Engine.Tweening;

/// <summary>
/// A started tween. Setters return the handle so calls chain; every call on a handle whose tween
/// has ended (finished, killed, or its target destroyed) does nothing.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _version;

    internal TweenHandle(Tween tween)
    {
        _tween = tween;
        _version = tween.Version;
    }

    /// <summary>Whether the tween is still running (or waiting for its delay).</summary>
    public bool IsActive => _tween is { Active: true } tween && tween.Version == _version;

    public TweenHandle SetEase(Ease ease)
    {
        if (IsActive)
            _tween!.Ease = ease;
        return this;
    }

    /// <summary>Number of loops; -1 loops until killed.</summary>
    public TweenHandle SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (IsActive)
        {
            _tween!.Loops = loops < 0 ? -1 : loops;
            _tween.LoopType = type;
        }
        return this;
    }

    public TweenHandle SetDelay(float seconds)
    {
        if (IsActive)
            _tween!.Delay = Math.Max(0, seconds);
        return this;
    }

    /// <summary>Runs on unscaled time when true, so a time scale of 0 does not stop it.</summary>
    public TweenHandle SetUpdate(bool ignoreTimeScale)
    {
        if (IsActive)
            _tween!.IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>Called once when the tween finishes by itself or is killed with completion.</summary>
    public TweenHandle OnComplete(Action action)
    {
        if (IsActive)
            _tween!.Completed += action;
        return this;
    }

    /// <summary>
    /// Runs the tween the other way: from the value it was given, shown at once, to the value its
    /// target has now. Only before the tween has started.
    /// </summary>
    public TweenHandle From()
    {
        if (IsActive)
            _tween!.MakeFrom();
        return this;
    }

    /// <summary>Jumps to the end and calls the completion: the same as <c>Kill(true)</c>.</summary>
    public void Complete() => Kill(complete: true);

    internal Tween? Tween => IsActive ? _tween : null;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (IsActive)
            TweenRunner.Of(Core.EngineRuntime.Current).Kill(_tween!, complete);
    }
}
