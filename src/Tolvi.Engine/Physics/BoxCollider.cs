/*
 * Casts rays against a box that may be turned and unevenly scaled. Cast moves the ray into the
 * object's local space, where the box is axis-aligned, and intersects the three spans between
 * opposite faces. The last span entered gives the distance and the face, whose normal is then
 * turned back to world space.
 */
using System.Numerics;

namespace Tolvi.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set => _size = value.X >= 0 && value.Y >= 0 && value.Z >= 0 ? value : throw new ArgumentException($"a box's size cannot be negative ({value})");
    }

    internal override bool Cast(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var toLocal = Transform.WorldToLocalMatrix;
        // The local ray keeps the world ray's parameter, so distances along it are world distances.
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = Center - _size / 2;
        var max = Center + _size / 2;
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var o = origin[i];
            var d = direction[i];
            // Dividing by a near-zero component would be meaningless; such a ray misses unless its
            // origin already lies between the two faces.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[i] || o > max[i])
                    return false;
                continue;
            }
            var t1 = (min[i] - o) / d;
            var t2 = (max[i] - o) / d;
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > enter)
            {
                enter = t1;
                axis = i;
                sign = s;
            }
            exit = MathF.Min(exit, t2);
        }
        // A negative enter means the box surrounds the origin or lies behind it.
        if (axis < 0 || enter < 0 || enter > exit || enter > maxDistance)
            return false;
        var local = Vector3.Zero;
        local[axis] = sign;
        // Normals need the inverse transpose under uneven scale, and toLocal is already the
        // inverse.
        normal = Vector3.Normalize(Vector3.TransformNormal(local, Matrix4x4.Transpose(toLocal)));
        distance = enter;
        return true;
    }
}
