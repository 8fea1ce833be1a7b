/*
 * Measures and places children along a main axis chosen by the subclass through MainAxis, and
 * along the cross axis by a simpler rule. GetTotal adds sizes up on the main axis and takes the
 * largest on the cross axis. SetLayoutAlong shares the real room out by the same figures. Both get
 * them from Sizes, which folds the control and force-expand switches into one minimum, preferred
 * and flexible triple, so measuring and placing stay in agreement.
 */
using Tolvi.Engine.Core;

namespace Tolvi.Engine.UI;

/// <summary>
/// Lines its children up along one axis with <see cref="Spacing"/> between them. With child control
/// on an axis it sizes them from their minimum, preferred and flexible sizes (spare room goes to the
/// flexible ones, or to all with force-expand); without it, it only places them at their own size.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childControlWidth = true;
    private bool _childControlHeight = true;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _reverseArrangement;

    public float Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => Set(ref _childControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => Set(ref _childControlHeight, value);
    }

    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => Set(ref _childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => Set(ref _childForceExpandHeight, value);
    }

    /// <summary>Places the last child first.</summary>
    public bool ReverseArrangement
    {
        get => _reverseArrangement;
        set => Set(ref _reverseArrangement, value);
    }

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    /// <summary>
    /// Three children of 50 with a spacing of 10 total 170 on the main axis but 50 on the cross
    /// axis, before padding.
    /// </summary>
    protected override float GetTotal(int axis, bool preferred)
    {
        var children = Children;
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var total = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var (min, pref, _) = Sizes(children[i], axis);
            var size = preferred ? pref : min;
            total = axis == MainAxis ? total + size : Math.Max(total, size);
        }
        if (axis == MainAxis && children.Count > 1)
            total += _spacing * (children.Count - 1);
        return total + padding;
    }

    protected override void SetLayoutAlong(int axis)
    {
        var children = Children;
        var rectSize = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var available = rectSize - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var control = axis == 0 ? _childControlWidth : _childControlHeight;
        if (axis != MainAxis)
        {
            foreach (var child in children)
            {
                var (min, pref, flex) = Sizes(child, axis);
                // On the cross axis a child takes the available room within its limits. With 200
                // available, a minimum of 50 and a preferred size of 120, it gets 120 if
                // inflexible and 200 if flexible; with 30 available it keeps 50 and overflows. The
                // inner Math.Max keeps the upper bound from falling below the minimum, which would
                // make Math.Clamp throw.
                var size = control ? Math.Clamp(available, min, flex > 0 ? Math.Max(available, min) : pref) : axis == 0 ? child.Size.X : child.Size.Y;
                SetChildAlongAxis(child, axis, StartOffset(axis, size), control ? size : null);
            }
            return;
        }
        float totalMin = 0, totalPreferred = 0, totalFlexible = 0;
        foreach (var child in children)
        {
            var (min, pref, flex) = Sizes(child, axis);
            totalMin += min;
            totalPreferred += pref;
            totalFlexible += flex;
        }
        var spacing = _spacing * (children.Count - 1);
        var room = available - spacing;
        // Between the minimum and the preferred sizes first, then the spare room by flexibility.
        var towardsPreferred = totalPreferred > totalMin ? Math.Clamp((room - totalMin) / (totalPreferred - totalMin), 0, 1) : 1;
        // Spare room per unit of flexibility: a room of 300 over a preferred total of 200 with 2
        // units gives 50 each.
        var perFlexible = room > totalPreferred && totalFlexible > 0 ? (room - totalPreferred) / totalFlexible : 0;
        var used = spacing;
        // Up to 256 sizes stay on the stack; longer lists use the heap so that the child count
        // cannot exhaust the stack.
        Span<float> sizes = children.Count <= 256 ? stackalloc float[children.Count] : new float[children.Count];
        for (var i = 0; i < children.Count; i++)
        {
            var (min, pref, flex) = Sizes(children[i], axis);
            sizes[i] = control ? float.Lerp(min, pref, towardsPreferred) + flex * perFlexible : axis == 0 ? children[i].Size.X : children[i].Size.Y;
            used += sizes[i];
        }
        // All sizes must be summed before this point, because the alignment offset depends on the
        // length of the whole line.
        var position = StartOffset(axis, used);
        for (var n = 0; n < children.Count; n++)
        {
            // Reverses the order of placement but still indexes sizes by child, so a child keeps
            // the size computed for it.
            var i = _reverseArrangement ? children.Count - 1 - n : n;
            SetChildAlongAxis(children[i], axis, position, control ? sizes[i] : null);
            position += sizes[i] + _spacing;
        }
    }

    /// <summary>
    /// Without child control the current size serves as both minimum and preferred, which leaves
    /// nothing to interpolate.
    /// </summary>
    private (float Min, float Preferred, float Flexible) Sizes(RectTransform child, int axis)
    {
        var control = axis == 0 ? _childControlWidth : _childControlHeight;
        var expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float min, preferred, flexible;
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = preferred = axis == 0 ? child.Size.X : child.Size.Y;
            flexible = 0;
        }
        // Force-expand raises the flexibility to at least 1 and leaves larger values alone, so a
        // child with 3 still gets three times the spare room of one with 1.
        if (expand)
            flexible = Math.Max(flexible, 1);
        return (min, preferred, flexible);
    }
}
