using System.Numerics;
using Tolvi.Engine.Physics;

namespace Tolvi.UI;

/// <summary>Ray casts that return the hit record as a value, for scripts; a record without a collider means nothing was hit.</summary>
public static class RaycastWithHit
{
    public static RaycastHit Raycast(Ray ray) => Physics3D.Raycast(ray);

    public static RaycastHit RaycastWithLengthAndLayerMask(Ray ray, float maxDistance, int layerMask) => Physics3D.Raycast(ray, maxDistance, layerMask);

    public static RaycastHit2D Raycast2D(Vector2 origin, Vector2 direction) => Physics2D.Raycast(origin, direction);

    /// <summary>The first hit of the 3D ray against 2D colliders.</summary>
    public static RaycastHit2D Raycast2DWithLengthAndLayerMask(Ray ray, float maxDistance, int layerMask) => Physics2D.GetRayIntersection(ray, maxDistance, layerMask);
}
