using Tolvi.Engine.Core;

namespace Tolvi.Desktop.Diagnostics;

/// <summary>
/// The development keys' hold on game time: pause (the time scale at 0), slow motion (a quarter of
/// the game's own scale) and a step of one frame while paused. The game's own time scale is kept
/// aside while a hook holds it and given back when none does. Game thread only.
/// </summary>
internal sealed class TimeHooks
{
    public const float SlowMotionFactor = 0.25f;

    private float _gameScale = 1;
    private bool _held;
    private bool _stepping;

    public bool Paused { get; private set; }

    public bool SlowMotion { get; private set; }

    /// <summary>Once a frame, before the keys: a stepped frame has run and the pause holds again.</summary>
    public void Frame()
    {
        if (!_stepping)
            return;
        _stepping = false;
        Apply();
    }

    public void TogglePause()
    {
        Paused = !Paused;
        Apply();
    }

    public void ToggleSlowMotion()
    {
        SlowMotion = !SlowMotion;
        Apply();
    }

    /// <summary>Paused: lets exactly the next frame run. Running: pauses.</summary>
    public void Step()
    {
        if (!Paused)
        {
            TogglePause();
            return;
        }
        _stepping = true;
        Time.TimeScale = RunningScale;
    }

    /// <summary>In words, for the label; empty while no hook holds time.</summary>
    public string State => Paused ? "PAUSED (F5 resumes, F6 steps)" : SlowMotion ? $"SLOW MOTION ×{SlowMotionFactor}" : "";

    private float RunningScale => SlowMotion ? _gameScale * SlowMotionFactor : _gameScale;

    private void Apply()
    {
        if (!_held && (Paused || SlowMotion))
        {
            _gameScale = Time.TimeScale;
            _held = true;
        }
        if (!_held)
            return;
        Time.TimeScale = Paused ? 0 : RunningScale;
        if (!Paused && !SlowMotion)
            _held = false;
    }
}
