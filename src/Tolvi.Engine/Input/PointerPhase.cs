/*
 * How a pointer sample changes InputState: Down presses, Up and Canceled release.
 */
namespace Tolvi.Engine.Input;

public enum PointerPhase
{
    Down,
    Moved,
    Up,
    Canceled,
    Scroll,
}
