/*
 * Sent once the drag threshold is met, to the object found through IDragHandler, before its first
 * OnDrag.
 */
namespace Tolvi.Engine.Events;

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
