using Tolvi.Engine.Physics;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Events;

/// <summary>
/// Lets pointer events reach 3D colliders seen by the camera on its object, with the same handlers
/// as interface elements. Interface elements of the same camera are hit first.
/// </summary>
public class PhysicsRaycaster : Raycaster
{
    /// <summary>The layers whose colliders take pointer events (a layer mask).</summary>
    public int EventMask { get; set; } = -1;

    /// <summary>How far from the camera colliders are hit.</summary>
    public float MaxDistance { get; set; } = float.PositiveInfinity;

    public override Camera? EventCamera => GetComponent<Camera>();

    public override bool IsOverlay => false;

    // Below every canvas of the same camera: the interface comes first.
    public override int SortOrderPriority => int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        if (EventCamera is not { IsActiveAndEnabled: true } camera)
            return;
        if (Physics3D.Raycast(camera.ScreenPointToRay(eventData.Position), out var hit, MaxDistance, EventMask))
        {
            results.Add(new RaycastResult
            {
                SceneObject = hit.Collider!.SceneObject,
                Module = this,
                Distance = hit.Distance,
                ScreenPosition = eventData.Position,
                WorldPosition = hit.Point,
            });
        }
    }
}
