/*
 * Closes a begun drag on release or cancel; a press that never became a drag skips it.
 */
namespace Tolvi.Engine.Events;

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
