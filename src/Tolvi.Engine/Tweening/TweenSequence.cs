namespace Tolvi.Engine.Tweening;

/// <summary>
/// Tweens and calls on one time line, run as one tween: <see cref="Handle"/> sets its loops, delay,
/// completion and kills it. Tweens and calls are added before it starts (in the frame it was made);
/// a tween added is driven by the sequence only.
/// </summary>
public readonly struct TweenSequence
{
    internal TweenSequence(TweenHandle handle) => Handle = handle;

    /// <summary>The sequence as a tween.</summary>
    public TweenHandle Handle { get; }

    private SequenceTween Sequence => Handle.Tween as SequenceTween ?? throw new InvalidOperationException("the sequence has ended");

    /// <summary>Adds a tween after everything added so far.</summary>
    public TweenSequence Append(TweenHandle tween)
    {
        Sequence.Append(Own(tween));
        return this;
    }

    /// <summary>Adds a tween that starts with the one appended last.</summary>
    public TweenSequence Join(TweenHandle tween)
    {
        Sequence.Join(Own(tween));
        return this;
    }

    /// <summary>Adds a tween that starts <paramref name="at"/> seconds into the sequence.</summary>
    public TweenSequence Insert(float at, TweenHandle tween)
    {
        Sequence.Insert(at, Own(tween), after: false);
        return this;
    }

    /// <summary>Adds a pause after everything added so far.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        Sequence.AppendInterval(seconds);
        return this;
    }

    /// <summary>Adds a call after everything added so far.</summary>
    public TweenSequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Sequence.InsertCall(Sequence.Cursor, callback);
        return this;
    }

    /// <summary>Adds a call <paramref name="at"/> seconds into the sequence.</summary>
    public TweenSequence InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Sequence.InsertCall(at, callback);
        return this;
    }

    private static Tween Own(TweenHandle tween) =>
        tween.Tween ?? throw new ArgumentException("the tween has ended; only a running tween can join a sequence");
}
