/*
 * Enabling marks the rectangle for layout, and CanvasSystem's layout pass calls SetLayout on
 * queued, enabled controllers, which resizes each constrained axis to its LayoutUtility
 * measurement.
 */
using Tolvi.Engine.Core;

namespace Tolvi.Engine.UI;

/// <summary>Sizes its rectangle to what the layout elements on the same object ask for.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    public void SetLayout()
    {
        if (SceneObject.RectTransform is not { } rect)
            return;
        // Width goes first, so a height that depends on it is measured against the new width.
        if (HorizontalFit != FitMode.Unconstrained)
            rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, HorizontalFit == FitMode.MinSize ? LayoutUtility.GetMinWidth(rect) : LayoutUtility.GetPreferredWidth(rect));
        if (VerticalFit != FitMode.Unconstrained)
            rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, VerticalFit == FitMode.MinSize ? LayoutUtility.GetMinHeight(rect) : LayoutUtility.GetPreferredHeight(rect));
    }

    protected internal override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(SceneObject.RectTransform!);

    internal override void OnAttached()
    {
        // OnEnable passes the rectangle on without a null check, so one must exist by then.
        if (SceneObject.RectTransform is null)
            SceneObject.AddComponent<RectTransform>();
    }
}
