/*
 * PointerEventData derives this from PointerId: -2 gives Right, -3 Middle, anything else, touches
 * included, Left.
 */
namespace Tolvi.Engine.Events;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}
