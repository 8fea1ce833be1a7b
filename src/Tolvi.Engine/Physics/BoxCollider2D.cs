/*
 * Keeps a rectangle's four world corners cached and answers ray and point queries by treating them
 * as a polygon. Changing the size only marks the collider dirty; Refresh recomputes the corners
 * and bounds, so queries rely on it having run first.
 */
using System.Numerics;

namespace Tolvi.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> around <see cref="Collider2D.Offset"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private readonly Vector2[] _corners = new Vector2[4];
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            // The negated test also refuses NaN, for which every comparison is false.
            if (!(value.X >= 0 && value.Y >= 0))
                throw new ArgumentException($"a box's size cannot be negative ({value.X}, {value.Y})");
            _size = value;
            MarkDirty();
        }
    }

    private protected override void Refresh(in Matrix4x4 world)
    {
        var half = _size / 2;
        // Corners must follow the outline, since Shapes2D joins neighbours and closes last to
        // first; swapping two would make a bow-tie.
        _corners[0] = ToWorld(world, Offset + new Vector2(-half.X, -half.Y));
        _corners[1] = ToWorld(world, Offset + new Vector2(half.X, -half.Y));
        _corners[2] = ToWorld(world, Offset + new Vector2(half.X, half.Y));
        _corners[3] = ToWorld(world, Offset + new Vector2(-half.X, half.Y));
        Shapes2D.Bounds(_corners, out var min, out var max);
        WorldMin = min;
        WorldMax = max;
    }

    private protected override bool CastFromOutside(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal) =>
        Shapes2D.PolygonCast(_corners, origin, direction, maxDistance, out distance, out normal);

    internal override bool Contains(Vector2 point) => Shapes2D.PolygonContains(_corners, point);
}
