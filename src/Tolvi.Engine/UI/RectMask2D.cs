using System.Numerics;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.UI;

/// <summary>
/// Clips everything below its object to its rectangle (a scissor rectangle, so it costs nothing per
/// pixel), and pointers outside the rectangle reach none of it. Rotated rectangles clip to their bounds.
/// </summary>
public sealed class RectMask2D : MaskBehaviour
{
    private Vector4 _padding;

    /// <summary>Screen pixels taken off the clip rectangle: left, bottom, right, top.</summary>
    public Vector4 Padding
    {
        get => _padding;
        set
        {
            _padding = value;
            Invalidate();
        }
    }

    internal RectangleF ClipRect(RectangleF screenRect) =>
        new(screenRect.X + _padding.X, screenRect.Y + _padding.Y,
            Math.Max(0, screenRect.Width - _padding.X - _padding.Z), Math.Max(0, screenRect.Height - _padding.Y - _padding.W));
}
