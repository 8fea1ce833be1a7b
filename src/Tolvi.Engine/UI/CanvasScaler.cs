using System.Numerics;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.UI;

/// <summary>
/// Sets the scale factor of the canvas on its object. With a reference resolution of (w, 960) and a
/// match of 1 (height), the interface is 960 units high on every screen and as wide as the
/// screen's shape makes it. The factor is recomputed before every layout pass, so resizing the
/// window re-lays the interface.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(540, 960);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, in between blends the two (in log space).</summary>
    public float MatchWidthOrHeight { get; set; } = 1;

    /// <summary>The factor used by <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1;

    public float ReferencePixelsPerUnit { get; set; } = 100;

    /// <summary>The scale factor for a screen of <paramref name="screen"/> pixels.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
            return ScaleFactor;
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
            return 1;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(screen.X / reference.X, screen.Y / reference.Y),
            ScreenMatchMode.Shrink => Math.Max(screen.X / reference.X, screen.Y / reference.Y),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(screen.X / reference.X), MathF.Log2(screen.Y / reference.Y), Math.Clamp(MatchWidthOrHeight, 0, 1))),
        };
    }

    internal void Apply()
    {
        if (GetComponent<Canvas>() is not { } canvas || !canvas.IsRootCanvas)
            return;
        canvas.ScaleFactor = ComputeScaleFactor(new Vector2(Screen.Width, Screen.Height));
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }

    protected internal override void OnEnable() => CanvasSystem.Of(EngineRuntime.Current).Add(this);

    protected internal override void OnDisable() => CanvasSystem.Of(EngineRuntime.Current).Remove(this);
}
