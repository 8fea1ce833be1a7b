using Tolvi.Engine.Scenes;

namespace Tolvi.Engine.Animation;

/// <summary>
/// A keyed curve: cubic Hermite between neighbouring keys, with a wrap mode before the first key and
/// after the last. Keys are kept in time order; a curve without keys is 0 everywhere.
/// </summary>
public sealed class AnimationCurve : IAuthoredCheck
{
    private Keyframe[] _keys = [];
    private bool _wasUnordered;

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        Keys = keys;
    }

    /// <summary>A copy of the keys; setting sorts them by time (keys of equal time keep their order).</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var key in value)
            {
                if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value))
                    throw new ArgumentException($"a key needs a finite time and value (time {key.Time}, value {key.Value})");
            }
            _wasUnordered = false;
            for (var i = 1; i < value.Length; i++)
                _wasUnordered |= value[i].Time < value[i - 1].Time;
            _keys = _wasUnordered ? [.. value.OrderBy(static k => k.Time)] : (Keyframe[])value.Clone();
        }
    }

    public int Length => _keys.Length;

    public WrapMode PreWrapMode { get; set; } = WrapMode.Clamp;

    public WrapMode PostWrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>The time of the first key to the time of the last; 0 without keys.</summary>
    public float Duration => _keys.Length == 0 ? 0 : _keys[^1].Time - _keys[0].Time;

    public Keyframe this[int index] => _keys[index];

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = timeEnd == timeStart ? 0 : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    /// <summary>Adds a key with flat slopes in time order; returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        var at = 0;
        while (at < _keys.Length && _keys[at].Time <= key.Time)
            at++;
        Keys = [.. _keys[..at], key, .. _keys[at..]];
        return at;
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
            return 0;
        if (keys.Length == 1 || float.IsNaN(time))
            return keys[0].Value;
        var first = keys[0].Time;
        var last = keys[^1].Time;
        if (time < first || time > last)
        {
            var mode = time < first ? PreWrapMode : PostWrapMode;
            var span = last - first;
            if (mode is WrapMode.Once or WrapMode.Clamp || span <= 0 || !float.IsFinite(time))
                return time < first ? keys[0].Value : keys[^1].Value;
            var offset = time - first;
            time = mode == WrapMode.Loop
                ? first + Modulo(offset, span)
                : first + PingPong(offset, span);
        }
        var i = Segment(keys, time);
        return Hermite(keys[i], keys[i + 1], time);
    }

    public void CheckAuthored(AuthoredReport report)
    {
        if (_wasUnordered)
            report.Problem("Keys", $"the keys are not in time order ({string.Join(", ", _keys.Select(static k => k.Time))} once sorted); the curve uses them sorted");
    }

    /// <summary>The index of the key that starts the segment holding <paramref name="time"/>.</summary>
    private static int Segment(Keyframe[] keys, float time)
    {
        int low = 0, high = keys.Length - 2;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (keys[mid].Time <= time)
                low = mid;
            else
                high = mid - 1;
        }
        return low;
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        var dt = b.Time - a.Time;
        if (dt <= 0)
            return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
            return time < b.Time ? a.Value : b.Value;
        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.Value
            + (t3 - 2 * t2 + t) * dt * a.OutTangent
            + (-2 * t3 + 3 * t2) * b.Value
            + (t3 - t2) * dt * b.InTangent;
    }

    private static float Modulo(float value, float span)
    {
        var r = value % span;
        return r < 0 ? r + span : r;
    }

    private static float PingPong(float value, float span)
    {
        var r = Modulo(value, 2 * span);
        return r <= span ? r : 2 * span - r;
    }
}
