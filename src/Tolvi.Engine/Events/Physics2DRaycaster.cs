using System.Numerics;
using Tolvi.Engine.Physics;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Events;

/// <summary>
/// Lets pointer events reach 2D colliders (tiles, elements) seen by the camera on its object: every
/// collider under the pointer, the one drawn on top (higher sprite sorting order, then nearer) first.
/// </summary>
public sealed class Physics2DRaycaster : PhysicsRaycaster
{
    /// <summary>The most colliders one pointer ray reports.</summary>
    public const int MaxHits = 32;

    private readonly RaycastHit2D[] _hits = new RaycastHit2D[MaxHits];

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        if (EventCamera is not { IsActiveAndEnabled: true } camera)
            return;
        var count = Physics2D.GetRayIntersectionNonAlloc(camera.ScreenPointToRay(eventData.Position), _hits, MaxDistance, EventMask);
        for (var i = 0; i < count; i++)
        {
            var hit = _hits[i];
            var sceneObject = hit.Collider!.SceneObject;
            results.Add(new RaycastResult
            {
                SceneObject = sceneObject,
                Module = this,
                Distance = hit.Distance,
                SortingOrder = sceneObject.GetComponent<SpriteRenderer>()?.SortingOrder ?? 0,
                Index = i,
                ScreenPosition = eventData.Position,
                WorldPosition = new Vector3(hit.Point, camera.Transform.Position.Z + hit.Distance),
            });
            _hits[i] = default;
        }
    }
}
