using System.Numerics;

namespace Tolvi.Engine.Input;

/// <summary>
/// One pointer happening reported by the backend. Positions are screen pixels, origin bottom-left,
/// y up. Mouse buttons have negative ids (-1 left, -2 right, -3 middle); touches count from 0.
/// </summary>
public readonly record struct PointerSample(int PointerId, PointerPhase Phase, Vector2 Position, Vector2 ScrollDelta = default)
{
    public const int MouseLeft = -1;
    public const int MouseRight = -2;
    public const int MouseMiddle = -3;

    public bool IsMouse => PointerId < 0;
}
