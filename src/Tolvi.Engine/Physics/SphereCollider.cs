/*
 * Casts rays against a sphere by solving a quadratic in world space. The centre and radius are
 * worked out from the transform on each call, so nothing is cached or needs refreshing.
 */
using System.Numerics;

namespace Tolvi.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; it scales with the largest of its object's scales.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => _radius = value >= 0 ? value : throw new ArgumentException($"a sphere's radius cannot be negative ({value})");
    }

    internal override bool Cast(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var centre = Transform.TransformPoint(Center);
        // Mirrored objects have negative scales; without Abs, a scale of (-2, 1, 1) would give a
        // factor of 1, not 2.
        var scale = Vector3.Abs(Transform.LossyScale);
        var radius = _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var m = ray.Origin - centre;
        var b = Vector3.Dot(m, ray.Direction);
        var c = m.LengthSquared() - radius * radius;
        // Here c <= 0 means the origin is inside or on the sphere, which counts as a miss.
        if (c <= 0 || b > 0)
            return false;
        var discriminant = b * b - c;
        if (discriminant < 0)
            return false;
        distance = -b - MathF.Sqrt(discriminant);
        if (distance > maxDistance)
            return false;
        normal = Vector3.Normalize(ray.GetPoint(distance) - centre);
        return true;
    }
}
