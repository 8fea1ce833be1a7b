namespace Tolvi.Engine.Timing;

/// <summary>A pending timer; every call on a handle whose timer has ended (fired its last time, cancelled, or its owner destroyed) does nothing.</summary>
public readonly struct TimerHandle
{
    private readonly Timer? _timer;
    private readonly int _version;

    internal TimerHandle(Timer timer)
    {
        _timer = timer;
        _version = timer.Version;
    }

    /// <summary>Whether the timer will still call.</summary>
    public bool IsActive => _timer is { Active: true } timer && timer.Version == _version;

    /// <summary>How many times the timer has called so far.</summary>
    public int Fired => IsActive ? _timer!.Fired : 0;

    /// <summary>Stops the timer; it calls no more.</summary>
    public void Cancel()
    {
        if (IsActive)
            _timer!.End();
    }
}
