/*
 * Scales a transform from the local scale read in Begin to End, each axis on its own.
 */
using System.Numerics;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Tweening;

internal sealed class ScaleTween : Tween
{
    private Transform? _transform;
    private Vector3 _start;
    internal Vector3 End;

    internal void Set(Transform transform, Vector3 end, float duration)
    {
        Init(transform, duration);
        _transform = transform;
        End = end;
    }

    internal override void Begin() => _start = _transform!.LocalScale;

    internal override void Apply(float eased, int loop) => _transform!.LocalScale = _start + (End - _start) * Amount(eased, loop);

    internal override void Release() => _transform = null;

    /// <summary>
    /// MakeFrom calls this after Begin, since the swap needs the start already read from the
    /// target.
    /// </summary>
    internal override void Reverse() => (_start, End) = (End, _start);
}
