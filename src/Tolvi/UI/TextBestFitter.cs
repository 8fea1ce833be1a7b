using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.UI;

namespace Tolvi.UI;

/// <summary>
/// Shrinks a text block uniformly until its area fits its container's, widening it by the same
/// factor so that it wraps again; refits only when the container or the text's height changes by a
/// unit or more. A text block or container without area is left alone for that frame.
/// </summary>
public sealed class TextBestFitter : Behaviour
{
    public RectTransform? rectTransform;

    public RectTransform? textRectTransform;

    public float _textHeight;

    public float _height;

    public float _width;

    protected override void Update() => Fit();

    public void Fit()
    {
        if (!Exists(rectTransform) || !Exists(textRectTransform))
            return;
        var (a, b) = (rectTransform!.SizeDelta.X, rectTransform.SizeDelta.Y);
        var (w, h) = (textRectTransform!.Rect.Width, textRectTransform.Rect.Height);
        if (Math.Abs(h - _textHeight) < 1 && Math.Abs(b - _height) < 1 && Math.Abs(a - _width) < 1)
            return;
        if (!(w > 0 && h > 0 && a > 0 && b > 0))
            return;
        var s = Math.Min(MathF.Sqrt(a * b / (w * h)), 1);
        textRectTransform.SizeDelta = new Vector2(a / s - a, h);
        textRectTransform.LocalScale = new Vector3(s, s, 1);
        LayoutRebuilder.ForceRebuildLayoutImmediate(textRectTransform);
        _textHeight = textRectTransform.Rect.Height;
        _height = b;
        _width = a;
    }
}
