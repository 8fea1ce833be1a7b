/*
 * Records pointer, drag, scroll, drop and cancel events, so a test can check which object got
 * which event and in what order. The lines sit in a service of the current EngineRuntime, and so
 * start empty with each new runtime.
 */
using Tolvi.Engine.Core;
using Tolvi.Engine.Events;

namespace Tolvi.Engine.Tests.Events;

/// <summary>Writes every event it receives to a journal as "object:kind:pointer".</summary>
public sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ICancelHandler, IDropHandler
{
    /// <summary>The journal of the run the test drives, so tests side by side keep apart.</summary>
    public static List<string> Events => EngineRuntime.Current.Service<Lines>();

    public void OnPointerEnter(PointerEventData e) => Add("enter", e);

    public void OnPointerExit(PointerEventData e) => Add("exit", e);

    public void OnPointerDown(PointerEventData e) => Add("down", e);

    public void OnPointerUp(PointerEventData e) => Add("up", e);

    public void OnPointerClick(PointerEventData e) => Add("click", e);

    public void OnBeginDrag(PointerEventData e) => Add("begindrag", e);

    public void OnDrag(PointerEventData e) => Add("drag", e);

    public void OnEndDrag(PointerEventData e) => Add("enddrag", e);

    public void OnScroll(PointerEventData e) => Add("scroll", e);

    public void OnDrop(PointerEventData e) => Add("drop", e);

    /// <summary>
    /// Cancel comes without pointer data, so its line has two parts, such as "Box:cancel".
    /// </summary>
    public void OnCancel(BaseEventData e) => Events.Add($"{SceneObject.Name}:cancel");

    /// <summary>
    /// A click by pointer 1 on an object named Box gives "Box:click:1".
    /// </summary>
    private void Add(string kind, PointerEventData e) => Events.Add($"{SceneObject.Name}:{kind}:{e.PointerId}");

    /// <summary>
    /// Being a separate type from the list in Recorder, it keeps events and lifecycle calls in
    /// different journals of the same runtime.
    /// </summary>
    private sealed class Lines : List<string>;
}
