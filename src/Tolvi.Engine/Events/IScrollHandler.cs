/*
 * Sent from the object under the pointer upwards; ScrollDelta is zeroed afterwards, so read it
 * during the call.
 */
namespace Tolvi.Engine.Events;

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
