/*
 * Sent after OnPointerUp, if the release hit resolves to the same object that took the press.
 */
namespace Tolvi.Engine.Events;

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
