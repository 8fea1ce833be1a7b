/*
 * Lets scripts receive pointer events and send them on. A script puts handlers into the fields of
 * a LuaEventTrigger, and the handlers work with PointerEventData, whose Pass methods offer the
 * event to objects further down the ray cast. RaycastResult describes the hits that the event data
 * refers to, and GetNextRaycastObject searches a list of them. The tables are filled by static
 * initialisers in order, with Module last; the trigger's table also reads EngineCoreLua.Behaviour,
 * so that class is initialised first.
 */
using Tolvi.Engine.Core;
using Tolvi.Engine.Events;
using Tolvi.Lua.Binding;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of pointer input: the event data, the scripts' input trigger and event passing.</summary>
public static class EventsLua
{
    /// <summary>
    /// Scripts can read the record but not change it, as no property has a setter. The enter, press
    /// and drag objects are marked OrNil because a pointer may have none of them. The eight Pass
    /// methods pair up with the eight handler fields of LuaEventTrigger, so a handler can forward
    /// the kind of event it was called for; a new event kind needs an entry in both tables. Their
    /// curGo may be nil.
    /// </summary>
    public static readonly LuaClass<PointerEventData> PointerEventData = new LuaClass<PointerEventData>("PointerEventData",
            "The event system's record of one pointer.")
        .ReadOnlyProperty("PointerId", d => d.PointerId, "Touches count from 0; mouse buttons are negative.")
        .ReadOnlyProperty("Position", d => d.Position)
        .ReadOnlyProperty("Delta", d => d.Delta)
        .ReadOnlyProperty("PressPosition", d => d.PressPosition)
        .ReadOnlyProperty("ScrollDelta", d => d.ScrollDelta)
        .ReadOnlyProperty("PointerCurrentRaycast", d => d.PointerCurrentRaycast)
        .ReadOnlyProperty("PointerPressRaycast", d => d.PointerPressRaycast)
        .ReadOnlyProperty("PointerEnter", d => d.PointerEnter).OrNil()
        .ReadOnlyProperty("PointerPress", d => d.PointerPress).OrNil()
        .ReadOnlyProperty("PointerDrag", d => d.PointerDrag).OrNil()
        .ReadOnlyProperty("Dragging", d => d.Dragging)
        .ReadOnlyProperty("ClickCount", d => d.ClickCount)
        .Method("PassClickEvent", (PointerEventData d, SceneObject? curGo) => d.PassClickEvent(curGo),
            "Hands the event to the next object beneath curGo in ray-cast order that handles clicks; true when one did.")
        .Method("PassDragEvent", (PointerEventData d, SceneObject? curGo) => d.PassDragEvent(curGo))
        .Method("PassPointerDownEvent", (PointerEventData d, SceneObject? curGo) => d.PassPointerDownEvent(curGo))
        .Method("PassPointerUpEvent", (PointerEventData d, SceneObject? curGo) => d.PassPointerUpEvent(curGo))
        .Method("PassBeginDragEvent", (PointerEventData d, SceneObject? curGo) => d.PassBeginDragEvent(curGo))
        .Method("PassEndDragEvent", (PointerEventData d, SceneObject? curGo) => d.PassEndDragEvent(curGo))
        .Method("PassPointerExitEvent", (PointerEventData d, SceneObject? curGo) => d.PassPointerExitEvent(curGo))
        .Method("PassScrollEvent", (PointerEventData d, SceneObject? curGo) => d.PassScrollEvent(curGo));

    /// <summary>
    /// Has to be registered because the two raycast properties of PointerEventData return it and
    /// GetNextRaycastObject takes a list of it.
    /// </summary>
    public static readonly LuaClass<RaycastResult> RaycastResult = new LuaClass<RaycastResult>("RaycastResult", "One hit of a pointer ray cast.")
        .ReadOnlyProperty("SceneObject", r => r.SceneObject)
        .ReadOnlyProperty("Distance", r => r.Distance)
        .ReadOnlyProperty("ScreenPosition", r => r.ScreenPosition)
        .ReadOnlyProperty("WorldPosition", r => r.WorldPosition);

    /// <summary>
    /// With hits on A, A, B and C in that order, curGo A gives B, curGo C gives nil, and an object
    /// that is not in the list gives A. The call is written with ScriptHost in front because the
    /// bare name would mean this field.
    /// </summary>
    public static readonly LuaStaticClass PointerEventDataExt = new LuaStaticClass("PointerEventDataExt", typeof(PointerEventDataExt))
        .StaticMethod("GetNextRaycastObject", (List<RaycastResult> results, SceneObject? curGo) => ScriptHost.PointerEventDataExt.GetNextRaycastObject(results, curGo),
            "The object of the first hit after the hits on curGo; nil when none lies beneath it, the first hit when curGo was not hit.").OrNil();

    /// <summary>
    /// The handlers are exposed as plain fields that scripts assign, one per event kind, so a
    /// second assignment replaces the first handler. The On methods without Lua in their name are
    /// the trigger's own entry points: a script can call them with event data it holds to run a
    /// trigger directly. OnCancel is the exception among them, having no handler field of the same
    /// name. Inheriting Behaviour gives scripts Enabled on the trigger as well.
    /// </summary>
    public static readonly LuaClass<LuaEventTrigger> LuaEventTrigger = new LuaClass<LuaEventTrigger>("LuaEventTrigger",
            "Hands its object's pointer events to the script handlers, one pointer at a time.")
        .Inherits(EngineCoreLua.Behaviour)
        .Field("OnLuaBeginDrag", t => t.OnLuaBeginDrag, (t, v) => t.OnLuaBeginDrag = v)
        .Field("OnLuaDrag", t => t.OnLuaDrag, (t, v) => t.OnLuaDrag = v)
        .Field("OnLuaEndDrag", t => t.OnLuaEndDrag, (t, v) => t.OnLuaEndDrag = v)
        .Field("OnLuaPointerClick", t => t.OnLuaPointerClick, (t, v) => t.OnLuaPointerClick = v)
        .Field("OnLuaPointerDown", t => t.OnLuaPointerDown, (t, v) => t.OnLuaPointerDown = v)
        .Field("OnLuaPointerExit", t => t.OnLuaPointerExit, (t, v) => t.OnLuaPointerExit = v)
        .Field("OnLuaPointerUp", t => t.OnLuaPointerUp, (t, v) => t.OnLuaPointerUp = v)
        .Field("OnLuaScroll", t => t.OnLuaScroll, (t, v) => t.OnLuaScroll = v)
        .Method("ClearLuaEvent", (LuaEventTrigger t) => t.ClearLuaEvent(), "Drops all eight handlers.")
        .Method("OnCancel", (LuaEventTrigger t, PointerEventData d) => t.OnCancel(d))
        .Method("OnBeginDrag", (LuaEventTrigger t, PointerEventData d) => t.OnBeginDrag(d))
        .Method("OnDrag", (LuaEventTrigger t, PointerEventData d) => t.OnDrag(d))
        .Method("OnEndDrag", (LuaEventTrigger t, PointerEventData d) => t.OnEndDrag(d))
        .Method("OnPointerClick", (LuaEventTrigger t, PointerEventData d) => t.OnPointerClick(d))
        .Method("OnPointerDown", (LuaEventTrigger t, PointerEventData d) => t.OnPointerDown(d))
        .Method("OnPointerExit", (LuaEventTrigger t, PointerEventData d) => t.OnPointerExit(d))
        .Method("OnPointerUp", (LuaEventTrigger t, PointerEventData d) => t.OnPointerUp(d))
        .Method("OnScroll", (LuaEventTrigger t, PointerEventData d) => t.OnScroll(d));

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        PointerEventData,
        RaycastResult,
        PointerEventDataExt,
        LuaEventTrigger,
    ];
}
