/*
 * Supplies the stateless geometry behind the 2D colliders: bounds, containment and ray entry.
 * Polygons are closed implicitly from last point to first, and ray directions must have length 1
 * for results to be distances.
 */
using System.Numerics;

namespace Tolvi.Engine.Physics;

/// <summary>Ray and point tests of world polygons and circles.</summary>
internal static class Shapes2D
{
    public static void Bounds(ReadOnlySpan<Vector2> points, out Vector2 min, out Vector2 max)
    {
        // Starting from opposite infinities lets the first point replace both.
        min = new Vector2(float.PositiveInfinity);
        max = new Vector2(float.NegativeInfinity);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
    }

    /// <summary>Even-odd rule, so a polygon may be concave.</summary>
    public static bool PolygonContains(ReadOnlySpan<Vector2> points, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[i];
            var b = points[j];
            // Only edges with ends on opposite sides of p.Y count, which skips horizontal edges,
            // avoids dividing by zero and counts a shared corner consistently.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    public static bool PolygonCast(ReadOnlySpan<Vector2> points, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = float.PositiveInfinity;
        normal = default;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[j];
            var edge = points[i] - a;
            var denominator = Cross(direction, edge);
            if (MathF.Abs(denominator) < 1e-12f)
                continue;
            var w = a - origin;
            // Solves origin + direction * t = a + edge * s. From (-2, 0) along +x, the edge from
            // (-0.5, 0.5) to (-0.5, -0.5) gives t = 1.5 and s = 0.5.
            var t = Cross(w, edge) / denominator;
            var s = Cross(w, direction) / denominator;
            if (t < 0 || t > maxDistance || t >= distance || s < 0 || s > 1)
                continue;
            distance = t;
            var n = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            // Points may wind either way, so the normal is flipped to face the ray.
            normal = Vector2.Dot(n, direction) > 0 ? -n : n;
        }
        return float.IsFinite(distance);
    }

    public static bool CircleCast(Vector2 centre, float radius, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        var m = origin - centre;
        var b = Vector2.Dot(m, direction);
        var c = m.LengthSquared() - radius * radius;
        var discriminant = b * b - c;
        distance = 0;
        normal = default;
        // A positive b means the ray heads away from the centre.
        if (discriminant < 0 || b > 0)
            return false;
        // The smaller root is the entry: radius 1 seen from 3 away gives b = -3, c = 8 and
        // distance 2.
        distance = -b - MathF.Sqrt(discriminant);
        if (distance < 0 || distance > maxDistance)
            return false;
        normal = Vector2.Normalize(origin + direction * distance - centre);
        return true;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
