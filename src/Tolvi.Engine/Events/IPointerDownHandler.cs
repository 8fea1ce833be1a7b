/*
 * Tried from the hit object upwards at press; a click handler takes the press only if none is
 * found.
 */
namespace Tolvi.Engine.Events;

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
