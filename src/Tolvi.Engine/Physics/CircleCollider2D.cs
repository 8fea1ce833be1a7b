/*
 * Keeps a circle's world centre and radius cached for ray and point queries. Refresh derives both
 * from the object's matrix, together with the bounds, after a change has marked the collider
 * dirty.
 */
using System.Numerics;

namespace Tolvi.Engine.Physics;

/// <summary>A circle of <see cref="Radius"/> around <see cref="Collider2D.Offset"/>; it scales with the larger of its object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;
    private Vector2 _centre;
    private float _worldRadius;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0))
                throw new ArgumentException($"a circle's radius cannot be negative ({value})");
            _radius = value;
            MarkDirty();
        }
    }

    private protected override void Refresh(in Matrix4x4 world)
    {
        _centre = ToWorld(world, Offset);
        // The rows' lengths are the scales of the local x and y axes whatever the rotation about
        // z; scales 2 and 3 turn radius 0.5 into 1.5.
        var scale = MathF.Max(new Vector2(world.M11, world.M12).Length(), new Vector2(world.M21, world.M22).Length());
        _worldRadius = _radius * scale;
        WorldMin = _centre - new Vector2(_worldRadius);
        WorldMax = _centre + new Vector2(_worldRadius);
    }

    private protected override bool CastFromOutside(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal) =>
        Shapes2D.CircleCast(_centre, _worldRadius, origin, direction, maxDistance, out distance, out normal);

    /// <summary>
    /// Comparing squares avoids a root; a point on the rim counts as inside.
    /// </summary>
    internal override bool Contains(Vector2 point) => Vector2.DistanceSquared(point, _centre) <= _worldRadius * _worldRadius;
}
