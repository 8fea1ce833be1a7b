/*
 * Stores the enabled 2D colliders in a packed array and answers ray queries by scanning it.
 * Colliders add and remove themselves as they are enabled and disabled, and changes to them are
 * queued in a dirty list. Each query first calls Refresh, which places the queued colliders again
 * and copies their bounds into the entries. The scan then rejects by rectangle and layer before
 * asking the collider for an exact test.
 */
using System.Numerics;

namespace Tolvi.Engine.Physics;

/// <summary>
/// The enabled 2D colliders of a runtime with their world rectangles in one flat array, so a ray cast
/// scans rectangles and tests the exact shape only where a rectangle is crossed. Moved colliders are
/// placed again at the next query.
/// </summary>
internal sealed class ColliderSet2D
{
    /// <summary>
    /// Only the first _count entries are live, and each live collider's Slot is its index here; Add
    /// and Remove must keep the two in step.
    /// </summary>
    private Entry[] _entries = new Entry[64];
    private int _count;
    private readonly List<Collider2D> _dirty = [];

    public int Count => _count;

    /// <summary>A one-hit buffer for nearest-hit queries, so they allocate nothing.</summary>
    public RaycastHit2D[] FirstHit { get; } = new RaycastHit2D[1];

    public void Add(Collider2D collider)
    {
        if (_count == _entries.Length)
            Array.Resize(ref _entries, _count * 2);
        collider.Slot = _count;
        _entries[_count++] = new Entry { Collider = collider };
        // The new entry has no bounds yet, so it is queued for the next Refresh. Setting the flag
        // here stops the collider's own MarkDirty from queuing it again.
        collider.Dirty = true;
        _dirty.Add(collider);
    }

    public void Remove(Collider2D collider)
    {
        var slot = collider.Slot;
        if (slot < 0)
            return;
        // The last entry fills the gap, so removal needs no shifting but changes the scan order:
        // removing slot 1 of 4 moves entry 3 into slot 1.
        var last = --_count;
        if (slot != last)
        {
            _entries[slot] = _entries[last];
            _entries[slot].Collider.Slot = slot;
        }
        // Clearing the vacated entry drops its reference to the collider.
        _entries[last] = default;
        collider.Slot = -1;
    }

    public void MarkDirty(Collider2D collider) => _dirty.Add(collider);

    public void Refresh()
    {
        if (_dirty.Count == 0)
            return;
        foreach (var collider in _dirty)
        {
            collider.Dirty = false;
            // A collider removed after being queued is still in the list, but has no entry to
            // update.
            if (collider.Slot < 0)
                continue;
            collider.RefreshWorld(collider.Transform.LocalToWorldMatrix);
            ref var entry = ref _entries[collider.Slot];
            entry.Min = collider.WorldMin;
            entry.Max = collider.WorldMax;
            entry.Z = collider.WorldZ;
        }
        _dirty.Clear();
    }

    /// <summary>The nearest hit of a ray in the plane.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float maxDistance, int layerMask)
    {
        Refresh();
        // A zero component gives an infinite inverse, which leaves that axis unbounded when the
        // origin lies strictly between its edges.
        var inverse = new Vector2(1 / direction.X, 1 / direction.Y);
        var best = maxDistance;
        Collider2D? nearest = null;
        var nearestNormal = Vector2.Zero;
        var entries = _entries;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var entry = ref entries[i];
            var t1 = (entry.Min - origin) * inverse;
            var t2 = (entry.Max - origin) * inverse;
            var near = Vector2.Min(t1, t2);
            var far = Vector2.Max(t1, t2);
            var enter = MathF.Max(near.X, near.Y);
            var exit = MathF.Min(far.X, far.Y);
            // As best shrinks with each hit, rectangles that begin beyond it are skipped without
            // an exact test.
            if (!(exit >= 0 && exit >= enter && enter <= best))
                continue;
            var collider = entry.Collider;
            if ((layerMask & (1 << collider.SceneObject.Layer)) == 0)
                continue;
            // The first hit may lie exactly at maxDistance; after that only a strictly nearer one
            // wins, so ties keep the earlier entry.
            if (collider.Cast(origin, direction, best, out var distance, out var normal) && (nearest is null || distance < best))
            {
                best = distance;
                nearest = collider;
                nearestNormal = normal;
            }
        }
        if (nearest is null)
            return default;
        var point = origin + direction * best;
        return new RaycastHit2D
        {
            Centroid = point,
            Point = point,
            Normal = nearestNormal,
            Distance = best,
            Fraction = float.IsFinite(maxDistance) && maxDistance > 0 ? best / maxDistance : 0,
            Collider = nearest,
        };
    }

    /// <summary>
    /// Where a 3D ray meets each collider's plane inside its shape: the nearest
    /// <paramref name="results"/>.Length hits, nearest first. Returns how many were found.
    /// </summary>
    public int Intersect(Ray ray, float maxDistance, int layerMask, Span<RaycastHit2D> results)
    {
        Refresh();
        var dz = ray.Direction.Z;
        // A ray parallel to the colliders' planes has no single crossing point, and dz is a
        // divisor below.
        if (results.Length == 0 || MathF.Abs(dz) < 1e-9f)
            return 0;
        var found = 0;
        var origin = ray.Origin;
        var direction = ray.Direction;
        var entries = _entries;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var entry = ref entries[i];
            var t = (entry.Z - origin.Z) / dz;
            // Once the buffer is full, its last hit is the farthest kept, so anything not nearer
            // is rejected early.
            if (t < 0 || t > maxDistance || (found == results.Length && t >= results[found - 1].Distance))
                continue;
            var point = new Vector2(origin.X + direction.X * t, origin.Y + direction.Y * t);
            if (point.X < entry.Min.X || point.X > entry.Max.X || point.Y < entry.Min.Y || point.Y > entry.Max.Y)
                continue;
            var collider = entry.Collider;
            if ((layerMask & (1 << collider.SceneObject.Layer)) == 0 || !collider.Contains(point))
                continue;
            var hit = new RaycastHit2D
            {
                Centroid = point,
                Point = point,
                Distance = t,
                Fraction = float.IsFinite(maxDistance) && maxDistance > 0 ? t / maxDistance : 0,
                Collider = collider,
            };
            // Keep the buffer sorted by distance; a full buffer drops its farthest.
            var at = found < results.Length ? found++ : found - 1;
            // With distances 2, 5, 9 in a full buffer and t = 4, 9 is overwritten and the result
            // is 2, 4, 5. Equal distances stay in scan order.
            while (at > 0 && results[at - 1].Distance > t)
            {
                results[at] = results[at - 1];
                at--;
            }
            results[at] = hit;
        }
        return found;
    }

    private struct Entry
    {
        public Vector2 Min;
        public Vector2 Max;
        public float Z;
        public Collider2D Collider;
    }
}
