using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Events;

/// <summary>
/// Hits the graphics of the root canvas on its object (nested canvases included): enabled, ray-cast targets, not zero-sized, with
/// the pointer inside their rectangle and every mask above them, and accepted by their hit-test filters. Later-drawn graphics
/// are on top.
/// </summary>
public sealed class GraphicRaycaster : Raycaster
{
    private readonly List<RaycastResult> _scratch = [];

    public Canvas? Canvas => GetComponent<Canvas>();

    public override Camera? EventCamera => Canvas?.EventCamera;

    public override int SortOrderPriority => Canvas?.SortingOrder ?? 0;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        // The root canvas's ray-caster covers the canvases nested in it.
        if (Canvas is not { IsActiveAndEnabled: true, IsRootCanvas: true } canvas)
            return;
        _scratch.Clear();
        var depth = 0;
        Collect(canvas, canvas.Transform, eventData, ref depth);
        // Topmost (drawn last) first.
        for (var i = _scratch.Count - 1; i >= 0; i--)
            results.Add(_scratch[i] with { Index = _scratch.Count - 1 - i });
        _scratch.Clear();
    }

    private void Collect(Canvas canvas, Transform node, PointerEventData eventData, ref int depth)
    {
        if (!node.SceneObject.ActiveInHierarchy)
            return;
        if (node.SceneObject.GetComponent<Graphic>() is { IsActiveAndEnabled: true } graphic)
        {
            depth++;
            var rect = graphic.RectTransform.Rect;
            if (graphic.RaycastTarget && rect.Width > 0 && rect.Height > 0
                && graphic.ContainsScreenPoint(eventData.Position) && graphic.Raycast(eventData.Position, canvas.EventCamera))
            {
                _scratch.Add(new RaycastResult
                {
                    SceneObject = graphic.SceneObject,
                    Module = this,
                    Depth = depth,
                    SortingOrder = canvas.SortingOrder,
                    Distance = canvas.EventCamera is null ? 0 : canvas.PlaneDistance,
                    ScreenPosition = eventData.Position,
                    WorldPosition = canvas.ScreenToWorld(eventData.Position),
                });
            }
        }
        if (IsMaskedAway(node, canvas, eventData.Position))
            return;
        for (var i = 0; i < node.ChildCount; i++)
            Collect(canvas, node.GetChild(i), eventData, ref depth);
    }

    /// <summary>Whether a mask on <paramref name="node"/> hides the point from everything below it.</summary>
    private static bool IsMaskedAway(Transform node, Canvas canvas, System.Numerics.Vector2 screenPoint)
    {
        if (node is not RectTransform rect)
            return false;
        var masked = node.SceneObject.GetComponent<RectMask2D>() is { Enabled: true }
            || node.SceneObject.GetComponent<Mask>() is { Enabled: true };
        if (!masked)
            return false;
        var local = rect.InverseTransformPoint(canvas.RootCanvas.ScreenToWorld(screenPoint));
        return !rect.Rect.Contains(new System.Numerics.Vector2(local.X, local.Y));
    }
}
