/*
 * Answers what size an object asks for by polling the layout elements on it. The public getters
 * differ only in the property they hand to Get, which picks one winning value; nothing is cached,
 * so a query on a LayoutGroup runs its GetTotal again.
 */
using Tolvi.Engine.Core;

namespace Tolvi.Engine.UI;

/// <summary>Reads the sizes the layout elements of an object ask for (the highest priority wins, then the largest).</summary>
public static class LayoutUtility
{
    [ThreadStatic]
    private static List<ILayoutElement>? _scratch;

    public static float GetPreferredWidth(RectTransform rect) => Get(rect, static e => e.PreferredWidth, 0);

    public static float GetPreferredHeight(RectTransform rect) => Get(rect, static e => e.PreferredHeight, 0);

    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.MinWidth, 0);

    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.MinHeight, 0);

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.FlexibleWidth, 0);

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.FlexibleHeight, 0);

    /// <summary>The minimum, preferred or flexible size along <paramref name="axis"/> (0 horizontal, 1 vertical).</summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    /// <summary>
    /// The minimum acts as a floor: minimum 120 and preferred 80 give 120. GetPreferredWidth and
    /// GetPreferredHeight alone don't apply it.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        Math.Max(GetMinSize(rect, axis), axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect));

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    private static float Get(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        var elements = _scratch ??= [];
        elements.Clear();
        rect.SceneObject.GetComponents(elements);
        var best = fallback;
        var bestPriority = int.MinValue;
        foreach (var element in elements)
        {
            if (element is Behaviour { IsActiveAndEnabled: false })
                continue;
            var value = read(element);
            // Negative means "not set" and is skipped before priorities are compared, so a
            // LayoutElement left at -1 lets a group's value through. Zero does count as a value.
            if (value < 0)
                continue;
            // A higher priority wins even with a smaller size: a LayoutElement (1) asking 50 beats
            // a group (0) asking 200, in either order.
            if (element.LayoutPriority > bestPriority)
            {
                bestPriority = element.LayoutPriority;
                best = value;
            }
            else if (element.LayoutPriority == bestPriority && value > best)
            {
                best = value;
            }
        }
        elements.Clear();
        return best;
    }
}
