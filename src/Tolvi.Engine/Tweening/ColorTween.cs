/*
 * Blends a graphic's colour from the value read in Begin towards End; Set must come first, and
 * Release drops the graphic so a pooled tween does not keep it alive.
 */
using Tolvi.Engine.Rendering;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Tweening;

internal sealed class ColorTween : Tween
{
    private Graphic? _graphic;
    private Color _start;
    internal Color End;

    internal void Set(Graphic graphic, Color end, float duration)
    {
        Init(graphic, duration);
        _graphic = graphic;
        End = end;
    }

    internal override void Begin() => _start = _graphic!.Color;

    internal override void Apply(float eased, int loop)
    {
        // For incremental loops, k passes 1: halfway through loop 1 it is 1.5, so 0.2 towards 0.6
        // gives 0.8.
        var k = Amount(eased, loop);
        // Channels stay within 0…1 even when incremental loops keep adding.
        _graphic!.Color = new Color(
            Math.Clamp(_start.R + (End.R - _start.R) * k, 0, 1),
            Math.Clamp(_start.G + (End.G - _start.G) * k, 0, 1),
            Math.Clamp(_start.B + (End.B - _start.B) * k, 0, 1),
            Math.Clamp(_start.A + (End.A - _start.A) * k, 0, 1));
    }

    internal override void Release() => _graphic = null;
}
