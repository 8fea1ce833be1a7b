/*
 * Holds a polygon's local points and a matching array of world corners used for ray and point
 * queries. Setting the points marks the collider dirty, and Refresh later fills the world corners
 * and bounds from the object's matrix.
 */
using System.Numerics;

namespace Tolvi.Engine.Physics;

/// <summary>A closed polygon through <see cref="Points"/> (local, relative to <see cref="Collider2D.Offset"/>); it may be concave.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    private Vector2[] _world = new Vector2[4];

    /// <summary>At least three corners in order around the outline.</summary>
    public Vector2[] Points
    {
        // A copy is handed out because writing into the live array would bypass MarkDirty and
        // leave the world corners stale.
        get => (Vector2[])_points.Clone();
        set
        {
            if (value is null || value.Length < 3)
                throw new ArgumentException($"a polygon needs at least 3 points, not {value?.Length ?? 0}");
            _points = (Vector2[])value.Clone();
            // The lengths must match, because the shape tests walk the whole world array and
            // leftover corners would become part of the outline.
            if (_world.Length != _points.Length)
                _world = new Vector2[_points.Length];
            MarkDirty();
        }
    }

    private protected override void Refresh(in Matrix4x4 world)
    {
        for (var i = 0; i < _points.Length; i++)
            _world[i] = ToWorld(world, Offset + _points[i]);
        Shapes2D.Bounds(_world, out var min, out var max);
        WorldMin = min;
        WorldMax = max;
    }

    private protected override bool CastFromOutside(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal) =>
        Shapes2D.PolygonCast(_world, origin, direction, maxDistance, out distance, out normal);

    internal override bool Contains(Vector2 point) => Shapes2D.PolygonContains(_world, point);
}
