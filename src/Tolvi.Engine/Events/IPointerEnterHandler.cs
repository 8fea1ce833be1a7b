/*
 * Sent to the object reached, then its parents, stopping below the parent shared with the previous
 * one.
 */
namespace Tolvi.Engine.Events;

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
