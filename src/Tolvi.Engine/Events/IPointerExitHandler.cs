/*
 * Sent from the object left upwards, so moving between two children does not exit their common
 * parent.
 */
namespace Tolvi.Engine.Events;

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
