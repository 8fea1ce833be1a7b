namespace Tolvi.Engine.Animation;

/// <summary>Curves that drive transform and colour properties of an object and its children over time.</summary>
public sealed class AnimationClip
{
    public string Name { get; set; } = "";

    /// <summary>Seconds the clip lasts; 0 takes the time of the last key of its curves.</summary>
    public float Length { get; set; }

    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    public List<AnimationCurveBinding> Curves { get; set; } = [];

    /// <summary>The clip's length in seconds.</summary>
    public float Duration
    {
        get
        {
            if (Length > 0)
                return Length;
            var end = 0f;
            foreach (var binding in Curves)
            {
                if (binding.Curve is { Length: > 0 } curve)
                    end = MathF.Max(end, curve[curve.Length - 1].Time);
            }
            return end;
        }
    }

    /// <summary>The time inside the clip at which <paramref name="time"/> seconds of playing arrive.</summary>
    public float LocalTime(float time)
    {
        var duration = Duration;
        if (duration <= 0)
            return 0;
        if (time >= 0 && time <= duration)
            return time;
        switch (WrapMode)
        {
            case WrapMode.Loop:
                var r = time % duration;
                return r < 0 ? r + duration : r;
            case WrapMode.PingPong:
                var p = time % (2 * duration);
                p = p < 0 ? p + 2 * duration : p;
                return p <= duration ? p : 2 * duration - p;
            default:
                return Math.Clamp(time, 0, duration);
        }
    }
}
