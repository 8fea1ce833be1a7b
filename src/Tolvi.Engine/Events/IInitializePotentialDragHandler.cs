/*
 * Sent at press to the drag target; clearing UseDragThreshold here lets the first move start the
 * drag.
 */
namespace Tolvi.Engine.Events;

public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
