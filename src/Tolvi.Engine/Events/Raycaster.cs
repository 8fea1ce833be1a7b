using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Events;

/// <summary>
/// Finds what lies under a pointer for the event system. Each enabled ray-caster adds its hits;
/// the event system orders all of them topmost first.
/// </summary>
public abstract class Raycaster : Behaviour
{
    /// <summary>The camera whose view this ray-caster tests; null for screen-space overlays.</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Among ray-casters of the same camera, a higher priority is on top.</summary>
    public virtual int SortOrderPriority => 0;

    /// <summary>Overlay ray-casters are above every camera's.</summary>
    public virtual bool IsOverlay => EventCamera is null;

    /// <summary>Adds this ray-caster's hits under the pointer to <paramref name="results"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    internal static List<Raycaster> All => EngineRuntime.Current.Service<List<Raycaster>>();

    protected internal override void OnEnable() => All.Add(this);

    protected internal override void OnDisable() => All.Remove(this);
}
