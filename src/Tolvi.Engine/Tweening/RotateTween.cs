/*
 * Turns a transform by adding a share of a fixed change to its starting Euler angles. Begin works
 * out that change from End and the mode, so Set must run before it, and Apply then uses only the
 * start and the change.
 */
using System.Numerics;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Tweening;

internal sealed class RotateTween : Tween
{
    private Transform? _transform;
    private Vector3 _start;
    private Vector3 _change;
    private bool _local;
    private RotateMode _mode;
    internal Vector3 End;

    internal void Set(Transform transform, Vector3 end, float duration, RotateMode mode, bool local)
    {
        Init(transform, duration);
        _transform = transform;
        End = end;
        _mode = mode;
        _local = local;
    }

    internal override void Begin()
    {
        _start = _local ? _transform!.LocalEulerAngles : _transform!.EulerAngles;
        _change = _mode switch
        {
            RotateMode.LocalAxisAdd => End,
            RotateMode.FastBeyond360 => End - _start,
            _ => new Vector3(Shortest(End.X - _start.X), Shortest(End.Y - _start.Y), Shortest(End.Z - _start.Z)),
        };
    }

    internal override void Apply(float eased, int loop)
    {
        var angles = _start + _change * Amount(eased, loop);
        if (_local)
            _transform!.LocalEulerAngles = angles;
        else
            _transform!.EulerAngles = angles;
    }

    internal override void Release() => _transform = null;

    // Turning back the same way: from where the turn would have ended, by the opposite amount.
    internal override void Reverse()
    {
        // Start 10 with change 90 becomes start 100 with change -90; the order matters, as the
        // start needs the change before its sign flips.
        _start += _change;
        _change = -_change;
    }

    /// <summary>
    /// Brings a difference into -180…180: from 10 to 350 is 340, which becomes -20. Exactly 180
    /// keeps its sign.
    /// </summary>
    private static float Shortest(float degrees)
    {
        var d = degrees % 360;
        if (d > 180)
            d -= 360;
        else if (d < -180)
            d += 360;
        return d;
    }
}
