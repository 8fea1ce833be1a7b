using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Events;

namespace Tolvi.ScriptHost;

/// <summary>
/// Lets a script hand a pointer event on to the next object beneath the current one, in the pointer's
/// ray-cast order (not up the hierarchy), that handles that kind of event.
/// </summary>
public static class PointerEventDataExt
{
    public static bool PassClickEvent(this PointerEventData eventData, SceneObject? curGo) => PassEvent(eventData, EventExecution.PointerClick, curGo);

    public static bool PassDragEvent(this PointerEventData eventData, SceneObject? curGo) => PassEvent(eventData, EventExecution.Drag, curGo);

    public static bool PassPointerDownEvent(this PointerEventData eventData, SceneObject? curGo) => PassEvent(eventData, EventExecution.PointerDown, curGo);

    public static bool PassPointerUpEvent(this PointerEventData eventData, SceneObject? curGo) => PassEvent(eventData, EventExecution.PointerUp, curGo);

    public static bool PassBeginDragEvent(this PointerEventData eventData, SceneObject? curGo) => PassEvent(eventData, EventExecution.BeginDrag, curGo);

    public static bool PassEndDragEvent(this PointerEventData eventData, SceneObject? curGo) => PassEvent(eventData, EventExecution.EndDrag, curGo);

    public static bool PassPointerExitEvent(this PointerEventData eventData, SceneObject? curGo) => PassEvent(eventData, EventExecution.PointerExit, curGo);

    public static bool PassScrollEvent(this PointerEventData eventData, SceneObject? curGo) => PassEvent(eventData, EventExecution.Scroll, curGo);

    /// <summary>
    /// The scene object of the first hit after the run of hits on <paramref name="curGo"/>; null when
    /// nothing lies beneath it, and the first hit when <paramref name="curGo"/> was not hit at all.
    /// </summary>
    public static SceneObject? GetNextRaycastObject(List<RaycastResult> results, SceneObject? curGo)
    {
        var seen = false;
        foreach (var hit in results)
        {
            var isCurrent = ReferenceEquals(hit.SceneObject, curGo);
            if (!seen)
                seen = isCurrent;
            else if (!isCurrent)
                return hit.SceneObject;
        }
        return seen || results.Count == 0 ? null : results[0].SceneObject;
    }

    private static bool PassEvent<T>(PointerEventData eventData, EventFunction<T> kind, SceneObject? curGo) where T : class, IEventSystemHandler
    {
        if (!EngineObject.Exists(curGo))
        {
            Log.Error("PassEvent failed, go = null");
            return false;
        }
        var results = new List<RaycastResult>();
        (eventData.EventSystem ?? EventSystem.Current)?.RaycastAll(eventData, results);
        if (results.Count == 0)
            return false;
        while (true)
        {
            var next = GetNextRaycastObject(results, curGo);
            if (!EngineObject.Exists(next))
                return false;
            if (EventExecution.Execute(next, eventData, kind))
                return true;
            curGo = next;
        }
    }
}
