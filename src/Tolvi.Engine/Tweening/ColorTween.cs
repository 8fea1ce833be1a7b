/*
 * Blends a colour from the value read in Begin to End, on whichever target the last Set chose. Set
 * comes first, Begin reads the start, and Apply writes each step until Release drops the target.
 * Reading and writing both go through Current, which picks the target by whether _graphic is set.
 */
using Tolvi.Engine.Rendering;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Tweening;

/// <summary>Tweens the colour of an interface graphic or of a sprite renderer.</summary>
internal sealed class ColorTween : Tween
{
    private Graphic? _graphic;
    private SpriteRenderer? _sprite;
    private Color _start;
    internal Color End;

    internal void Set(Graphic graphic, Color end, float duration)
    {
        Init(graphic, duration);
        _graphic = graphic;
        _sprite = null;
        End = end;
    }

    internal void Set(SpriteRenderer sprite, Color end, float duration)
    {
        Init(sprite, duration);
        _graphic = null;
        _sprite = sprite;
        End = end;
    }

    private Color Current
    {
        get => _graphic is not null ? _graphic.Color : _sprite!.Color;
        set
        {
            if (_graphic is not null)
                _graphic.Color = value;
            else
                _sprite!.Color = value;
        }
    }

    internal override void Begin() => _start = Current;

    internal override void Apply(float eased, int loop)
    {
        // With red from 0.2 to 0.6, incremental loop 1 at eased 0.5 gives k = 1.5 and red 0.8; k =
        // 3 would give 1.4, held at 1.
        var k = Amount(eased, loop);
        // Channels stay within 0…1 even when incremental loops keep adding.
        Current = new Color(
            Math.Clamp(_start.R + (End.R - _start.R) * k, 0, 1),
            Math.Clamp(_start.G + (End.G - _start.G) * k, 0, 1),
            Math.Clamp(_start.B + (End.B - _start.B) * k, 0, 1),
            Math.Clamp(_start.A + (End.A - _start.A) * k, 0, 1));
    }

    internal override void Release()
    {
        _graphic = null;
        _sprite = null;
    }

    internal override void Reverse() => (_start, End) = (End, _start);
}
