/*
 * Implementing this makes an object eligible as drag target, which is looked up at press time.
 */
namespace Tolvi.Engine.Events;

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
