using System.Numerics;

namespace Tolvi.Engine.Particles;

/// <summary>
/// A factor over a particle's life: keys of (life fraction 0…1, value), straight lines between
/// them, the end keys' values beyond them. No keys is 1 throughout.
/// </summary>
public sealed class ParticleCurve
{
    public Vector2[] Keys { get; set; } = [];

    public float Evaluate(float t)
    {
        var keys = Keys;
        if (keys.Length == 0)
            return 1f;
        if (t <= keys[0].X)
            return keys[0].Y;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].X)
            {
                var a = keys[i - 1];
                var b = keys[i];
                return b.X > a.X ? a.Y + (b.Y - a.Y) * (t - a.X) / (b.X - a.X) : b.Y;
            }
        }
        return keys[^1].Y;
    }

    /// <summary>Null when the keys are usable, else what is wrong with them.</summary>
    internal string? Problem() => Ordered(Keys, static k => k.X);

    internal static string? Ordered<T>(T[] keys, Func<T, float> time)
    {
        for (var i = 0; i < keys.Length; i++)
        {
            var at = time(keys[i]);
            if (!(at >= 0f && at <= 1f))
                return $"key {i} lies at {at}, outside the life from 0 to 1";
            if (i > 0 && at < time(keys[i - 1]))
                return $"key {i} at {at} comes before key {i - 1} at {time(keys[i - 1])}";
        }
        return null;
    }
}
