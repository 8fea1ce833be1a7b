/*
 * Sent when a drag is released, starting at the object under the pointer, before OnEndDrag.
 */
namespace Tolvi.Engine.Events;

public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}
