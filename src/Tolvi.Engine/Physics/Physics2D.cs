using System.Numerics;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Physics;

/// <summary>Ray queries against the enabled 2D colliders of the current runtime; the layer mask defaults to <see cref="Physics3D.DefaultRaycastLayers"/>. Nothing here allocates.</summary>
public static class Physics2D
{
    /// <summary>The nearest 2D collider that a ray from <paramref name="origin"/> along <paramref name="direction"/> meets within <paramref name="distance"/>; a collider the ray starts in is met at distance 0.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int? layerMask = null)
    {
        var length = direction.Length();
        if (!(length > 0) || !float.IsFinite(length) || !(distance >= 0))
            return default;
        return Set.Raycast(origin, direction / length, distance, layerMask ?? Physics3D.DefaultRaycastLayers);
    }

    /// <summary>The nearest 2D collider whose plane (its object's world z) the 3D ray meets inside the collider's shape.</summary>
    public static RaycastHit2D GetRayIntersection(Ray ray, float distance = float.PositiveInfinity, int? layerMask = null)
    {
        var set = Set;
        var one = set.FirstHit;
        var hit = GetRayIntersectionNonAlloc(ray, one, distance, layerMask) == 1 ? one[0] : default;
        one[0] = default;
        return hit;
    }

    /// <summary>Fills <paramref name="results"/> with the nearest hits of the 3D ray against the 2D colliders, nearest first; returns how many.</summary>
    public static int GetRayIntersectionNonAlloc(Ray ray, Span<RaycastHit2D> results, float distance = float.PositiveInfinity, int? layerMask = null) =>
        distance >= 0 ? Set.Intersect(ray, distance, layerMask ?? Physics3D.DefaultRaycastLayers, results) : 0;

    /// <summary>How many 2D colliders take part in queries.</summary>
    public static int ColliderCount => Set.Count;

    private static ColliderSet2D Set => EngineRuntime.Current.Service<ColliderSet2D>();
}
