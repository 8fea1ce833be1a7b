/*
 * Goes to the object that took the press, even if released elsewhere, or early when another
 * object's drag begins.
 */
namespace Tolvi.Engine.Events;

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
