using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Tweening;

/// <summary>
/// Tweens and calls on one time line. The sequence drives its tweens itself (the runner skips them),
/// shows each one only while its time moves, so that a later tween of the same value takes over, and
/// ends without completion as soon as the target of one of its tweens is destroyed.
/// </summary>
internal sealed class SequenceTween : Tween
{
    private readonly List<(float Start, Tween Tween, float Shown)> _tweens = [];
    private readonly List<(float At, Action Call)> _calls = [];
    private float _cursor;
    private float _lastCallTime;

    internal void Set()
    {
        Init(null!, 0);
        Ease = Ease.Linear;
        _tweens.Clear();
        _calls.Clear();
        _cursor = 0;
        _lastCallTime = -1;
    }

    internal override bool TargetAlive
    {
        get
        {
            foreach (var (_, tween, _) in _tweens)
            {
                if (!tween.TargetAlive)
                    return false;
            }
            return true;
        }
    }

    /// <summary>Puts <paramref name="tween"/> at <paramref name="start"/> seconds; <paramref name="after"/> moves the end of the line past it.</summary>
    internal void Insert(float start, Tween tween, bool after)
    {
        CheckOpen();
        if (!tween.Active || tween.Started || tween.Owner is not null || tween == this)
            throw new ArgumentException("only a tween that has not started and is in no other sequence can join a sequence");
        if (tween.Loops < 0)
            throw new ArgumentException("an endless tween cannot join a sequence: give it a number of loops");
        tween.Owner = this;
        start = Math.Max(0, start) + tween.Delay;
        tween.Delay = 0;
        _tweens.Add((start, tween, -1));
        var end = start + tween.TotalDuration;
        if (after)
            _cursor = end;
        Duration = Math.Max(Duration, end);
    }

    /// <summary>Where the next appended tween starts, and where a joined one starts (the last append's start).</summary>
    internal float Cursor => _cursor;

    internal float LastStart { get; private set; }

    internal void Append(Tween tween)
    {
        LastStart = _cursor;
        Insert(_cursor, tween, after: true);
    }

    internal void Join(Tween tween) => Insert(LastStart, tween, after: false);

    internal void AppendInterval(float seconds)
    {
        CheckOpen();
        _cursor += Math.Max(0, seconds);
        Duration = Math.Max(Duration, _cursor);
    }

    internal void InsertCall(float at, Action call)
    {
        CheckOpen();
        at = Math.Max(0, at);
        _calls.Add((at, call));
        Duration = Math.Max(Duration, at);
    }

    internal override void Begin()
    {
    }

    internal override void Apply(float eased, int loop) => Show(eased * Duration, loop);

    internal override bool Advance(float delta)
    {
        if (!TargetAlive)
            return false;
        if (!PassDelay(ref delta))
            return true;
        Started = true;
        var loops = Loops < 0 ? int.MaxValue : Math.Max(Loops, 1);
        if (Duration <= 0)
        {
            // A line of calls only: endless loops of it would never let the frame end.
            Show(0, 0);
            return false;
        }
        Elapsed += delta;
        while (Elapsed >= Duration)
        {
            Show(Duration, CompletedLoops);
            if (CompletedLoops + 1 >= loops || !Active || !TargetAlive)
                return false;
            Elapsed -= Duration;
            CompletedLoops++;
            NextLoop();
        }
        Show(Elapsed, CompletedLoops);
        return Active && TargetAlive;
    }

    internal override void GoToEnd()
    {
        if (!TargetAlive)
            return;
        Started = true;
        Show(Duration, Loops < 0 ? CompletedLoops : Math.Max(Loops, 1) - 1);
    }

    internal override void Release()
    {
        foreach (var (_, tween, _) in _tweens)
            tween.Stop();
        _tweens.Clear();
        _calls.Clear();
    }

    internal override void Reverse()
    {
    }

    private void CheckOpen()
    {
        if (!Active || Started)
            throw new InvalidOperationException("a sequence takes tweens and calls only before it starts");
    }

    private void NextLoop()
    {
        _lastCallTime = -1;
        if (LoopType == LoopType.Yoyo)
            return;
        for (var i = 0; i < _tweens.Count; i++)
            _tweens[i] = _tweens[i] with { Shown = -1 };
    }

    /// <summary>Shows the line at <paramref name="time"/> of loop <paramref name="loop"/>: yoyo loops run it backwards, and its calls fire on forward runs only.</summary>
    private void Show(float time, int loop)
    {
        var backwards = LoopType == LoopType.Yoyo && loop % 2 == 1;
        var at = backwards ? Duration - time : time;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var (start, tween, shown) = _tweens[i];
            if (!tween.Active || (at < start && shown < 0))
                continue;
            var local = Math.Clamp(at - start, 0, tween.TotalDuration);
            if (local == shown)
                continue;
            _tweens[i] = (start, tween, local);
            tween.Seek(local);
            if (!backwards && local >= tween.TotalDuration && tween.Completed is { } completed)
            {
                Call(completed);
                // A callback may have killed the sequence, or destroyed what it moves.
                if (!Active || !TargetAlive)
                    return;
            }
        }
        if (backwards)
            return;
        var from = _lastCallTime;
        _lastCallTime = time;
        for (var i = 0; i < _calls.Count; i++)
        {
            var (callAt, call) = _calls[i];
            if (callAt > from && callAt <= time)
            {
                Call(call);
                if (!Active || !TargetAlive)
                    return;
            }
        }
    }

    private static void Call(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            CallbackErrors.Report(e, "[Tweens] a sequence's callback failed");
        }
    }
}
