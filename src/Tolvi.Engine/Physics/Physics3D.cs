namespace Tolvi.Engine.Physics;

/// <summary>Ray queries against the enabled 3D colliders of the current runtime.</summary>
public static class Physics3D
{
    /// <summary>Every layer except the one named "IgnoreRaycast".</summary>
    public static int DefaultRaycastLayers => PhysicsLayers.Current.DefaultRaycastMask;

    /// <summary>The nearest 3D collider the ray enters within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/> (default: <see cref="DefaultRaycastLayers"/>).</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int? layerMask = null)
    {
        hit = default;
        if (ray.Direction == default || !(maxDistance >= 0))
            return false;
        var mask = layerMask ?? DefaultRaycastLayers;
        var best = maxDistance;
        foreach (var collider in Collider.AllEnabled)
        {
            if ((mask & (1 << collider.SceneObject.Layer)) == 0 || !collider.Cast(ray, best, out var distance, out var normal))
                continue;
            if (hit.Collider is not null && distance >= best)
                continue;
            best = distance;
            hit = new RaycastHit { Point = ray.GetPoint(distance), Normal = normal, Distance = distance, FaceIndex = -1, Collider = collider };
        }
        return hit.Collider is not null;
    }

    /// <summary>The hit as a value, for callers that cannot take an output parameter; an empty hit when nothing was hit.</summary>
    public static RaycastHit Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int? layerMask = null) =>
        Raycast(ray, out var hit, maxDistance, layerMask) ? hit : default;
}
