using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Particles;

/// <summary>A colour factor over a particle's life, blended straight between keys; no keys is white throughout.</summary>
public sealed class ParticleGradient
{
    public ParticleColorKey[] Keys { get; set; } = [];

    public Color Evaluate(float t)
    {
        var keys = Keys;
        if (keys.Length == 0)
            return Color.White;
        if (t <= keys[0].Time)
            return keys[0].Color;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var f = b.Time > a.Time ? (t - a.Time) / (b.Time - a.Time) : 1f;
                return Color.Lerp(a.Color, b.Color, f);
            }
        }
        return keys[^1].Color;
    }

    /// <summary>Null when the keys are usable, else what is wrong with them.</summary>
    internal string? Problem()
    {
        var keys = Keys;
        for (var i = 0; i < keys.Length; i++)
        {
            var at = keys[i].Time;
            if (!(at >= 0f && at <= 1f))
                return $"key {i} lies at {at}, outside the life from 0 to 1";
            if (i > 0 && at < keys[i - 1].Time)
                return $"key {i} at {at} comes before key {i - 1} at {keys[i - 1].Time}";
        }
        return null;
    }
}
