using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Physics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.UI;

namespace Tolvi.UI;

/// <summary>Lets pointer hits through an interface element wherever a 2D collider of the named layer lies under the pointer.</summary>
public sealed class RaycastFilter : Behaviour, IRaycastFilter
{
    public string FilterLayerName = "";

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!Exists(eventCamera))
            return true;
        var ray = eventCamera!.ScreenPointToRay(screenPoint);
        var mask = LayerMask.GetMask(FilterLayerName);
        return !RaycastWithHit.Raycast2DWithLengthAndLayerMask(ray, float.PositiveInfinity, mask).IsHit;
    }
}
