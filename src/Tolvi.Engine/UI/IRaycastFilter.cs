using System.Numerics;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.UI;

/// <summary>A hit-test filter on a graphic's object: it can refuse pointer hits at some points.</summary>
public interface IRaycastFilter
{
    /// <param name="screenPoint">Screen pixels, origin bottom-left.</param>
    /// <param name="eventCamera">The canvas's camera; null for an overlay canvas.</param>
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
