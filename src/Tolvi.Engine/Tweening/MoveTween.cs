/*
 * Moves a transform in a straight line from the position read in Begin to End, in the space chosen
 * by Set. Apply and Begin share Current, so the position is read and written in the same space.
 */
using System.Numerics;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Tweening;

internal sealed class MoveTween : Tween
{
    private Transform? _transform;
    private MoveSpace _space;
    private Vector3 _start;
    internal Vector3 End;

    internal void Set(Transform transform, Vector3 end, float duration, MoveSpace space)
    {
        Init(transform, duration);
        _transform = transform;
        _space = space;
        End = end;
    }

    private Vector3 Current
    {
        // The anchored case casts, so that space needs a RectTransform; its z reads as 0 and is
        // dropped on writing.
        get => _space switch
        {
            MoveSpace.World => _transform!.Position,
            MoveSpace.Local => _transform!.LocalPosition,
            _ => new Vector3(((RectTransform)_transform!).AnchoredPosition, 0),
        };
        set
        {
            switch (_space)
            {
                case MoveSpace.World:
                    _transform!.Position = value;
                    break;
                case MoveSpace.Local:
                    _transform!.LocalPosition = value;
                    break;
                default:
                    ((RectTransform)_transform!).AnchoredPosition = new Vector2(value.X, value.Y);
                    break;
            }
        }
    }

    internal override void Begin() => _start = Current;

    /// <summary>
    /// The amount is not clamped: from x = 2 to 5, incremental loop 1 at eased 0.5 gives 2 + 3 *
    /// 1.5 = 6.5.
    /// </summary>
    internal override void Apply(float eased, int loop) => Current = _start + (End - _start) * Amount(eased, loop);

    internal override void Release() => _transform = null;

    internal override void Reverse() => (_start, End) = (End, _start);
}
