/*
 * Kinds an EventTriggerEntry can select; EventTrigger.Fire invokes just the entries whose EventId
 * matches.
 */
namespace Tolvi.Engine.Events;

public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    Drag,
    Drop,
    Scroll,
    InitializePotentialDrag,
    BeginDrag,
    EndDrag,
    Cancel,
}
