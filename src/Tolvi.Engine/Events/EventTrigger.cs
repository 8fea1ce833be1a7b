using Tolvi.Engine.Core;

namespace Tolvi.Engine.Events;

/// <summary>
/// Receives every pointer event of its object and calls the entries of that kind. Being a handler
/// of every kind, it takes pointer events away from the objects above it in the hierarchy.
/// Derived triggers override the entry points to act on events themselves.
/// </summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, ICancelHandler
{
    public List<EventTriggerEntry> Triggers { get; } = [];

    /// <summary>Adds an entry for <paramref name="kind"/> calling <paramref name="callback"/>.</summary>
    public void Add(EventTriggerType kind, Action<BaseEventData> callback)
    {
        var entry = new EventTriggerEntry { EventId = kind };
        entry.Callback.AddListener(callback);
        Triggers.Add(entry);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Fire(EventTriggerType.PointerEnter, eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => Fire(EventTriggerType.PointerExit, eventData);

    public virtual void OnPointerDown(PointerEventData eventData) => Fire(EventTriggerType.PointerDown, eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => Fire(EventTriggerType.PointerUp, eventData);

    public virtual void OnPointerClick(PointerEventData eventData) => Fire(EventTriggerType.PointerClick, eventData);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Fire(EventTriggerType.InitializePotentialDrag, eventData);

    public virtual void OnBeginDrag(PointerEventData eventData) => Fire(EventTriggerType.BeginDrag, eventData);

    public virtual void OnDrag(PointerEventData eventData) => Fire(EventTriggerType.Drag, eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => Fire(EventTriggerType.EndDrag, eventData);

    public virtual void OnDrop(PointerEventData eventData) => Fire(EventTriggerType.Drop, eventData);

    public virtual void OnScroll(PointerEventData eventData) => Fire(EventTriggerType.Scroll, eventData);

    public virtual void OnCancel(BaseEventData eventData) => Fire(EventTriggerType.Cancel, eventData);

    private void Fire(EventTriggerType kind, BaseEventData eventData)
    {
        for (var i = 0; i < Triggers.Count; i++)
        {
            if (Triggers[i].EventId == kind)
                Triggers[i].Callback.Invoke(eventData);
        }
    }
}
