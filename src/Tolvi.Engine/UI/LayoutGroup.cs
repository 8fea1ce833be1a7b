using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Text;

namespace Tolvi.Engine.UI;

/// <summary>
/// Places (and, where asked, sizes) the active children of its object, except those whose
/// <see cref="LayoutElement.IgnoreLayout"/> is set; reports the size it needs as a layout element,
/// so a content size fitter on the same object can grow with its children. It lays out again when
/// its size, its children or their preferred sizes change.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    private readonly List<RectTransform> _children = [];
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private (Vector2 Size, int Children) _signature = (new Vector2(-1, -1), -1);

    public RectOffset Padding
    {
        get => _padding;
        set => Set(ref _padding, value);
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => Set(ref _childAlignment, value);
    }

    public RectTransform RectTransform => SceneObject.RectTransform!;

    public float MinWidth => GetTotal(0, preferred: false);

    public float MinHeight => GetTotal(1, preferred: false);

    public float PreferredWidth => GetTotal(0, preferred: true);

    public float PreferredHeight => GetTotal(1, preferred: true);

    public int LayoutPriority => 0;

    /// <summary>The children that take part, in hierarchy order (valid during a layout pass or a size query).</summary>
    protected List<RectTransform> Children
    {
        get
        {
            CollectChildren();
            return _children;
        }
    }

    public void SetLayout()
    {
        CollectChildren();
        _signature = Signature();
        if (_children.Count > 0)
        {
            SetLayoutAlong(0);
            SetLayoutAlong(1);
        }
        _children.Clear();
    }

    /// <summary>The minimum or preferred size along <paramref name="axis"/> (0 horizontal, 1 vertical), padding included.</summary>
    protected abstract float GetTotal(int axis, bool preferred);

    /// <summary>Sets the children's sizes and positions along one axis.</summary>
    protected abstract void SetLayoutAlong(int axis);

    /// <summary>0, 0.5 or 1: where along <paramref name="axis"/> the children's block sits (0 = left or top).</summary>
    protected float AlignmentOnAxis(int axis)
    {
        var index = (int)_childAlignment;
        return axis == 0 ? index % 3 * 0.5f : index / 3 * 0.5f;
    }

    /// <summary>Where a block of <paramref name="size"/> starts along <paramref name="axis"/>, from the left or top edge, inside the padding.</summary>
    protected float StartOffset(int axis, float size)
    {
        var inner = RectTransform.Rect.Size;
        var available = (axis == 0 ? inner.X - _padding.Horizontal : inner.Y - _padding.Vertical) - size;
        return (axis == 0 ? _padding.Left : _padding.Top) + available * AlignmentOnAxis(axis);
    }

    /// <summary>Moves (and with <paramref name="size"/>, sizes) a child along an axis, measured from the group's left or top edge.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float? size = null)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        if (size is { } s)
            child.SetSizeWithCurrentAnchors(axis == 0 ? RectAxis.Horizontal : RectAxis.Vertical, s);
        var actual = axis == 0 ? child.Size.X : child.Size.Y;
        var anchored = child.AnchoredPosition;
        anchored = axis == 0
            ? anchored with { X = position + actual * child.Pivot.X }
            : anchored with { Y = -position - actual * (1 - child.Pivot.Y) };
        child.AnchoredPosition = anchored;
    }

    internal override void OnAttached()
    {
        if (SceneObject.RectTransform is null)
            SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        CanvasSystem.Of(EngineRuntime.Current).Add(this);
        MarkDirty();
    }

    protected internal override void OnDisable()
    {
        CanvasSystem.Of(EngineRuntime.Current).Remove(this);
        MarkDirty();
    }

    /// <summary>Queues a pass when the size or the set of taking-part children changed since the last one.</summary>
    internal void CheckForChanges()
    {
        if (Signature() != _signature)
            LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected void Set<T>(ref T field, T value) => LayoutRebuilder.Set(this, ref field, value);

    private void MarkDirty() => LayoutRebuilder.MarkDirty(this);

    private (Vector2, int) Signature()
    {
        var count = 0;
        var node = Transform;
        for (var i = 0; i < node.ChildCount; i++)
        {
            if (TakesPart(node.GetChild(i)))
                count = count * 31 + i + 1;
        }
        return (RectTransform.Rect.Size, count);
    }

    private void CollectChildren()
    {
        _children.Clear();
        var node = Transform;
        for (var i = 0; i < node.ChildCount; i++)
        {
            if (node.GetChild(i) is RectTransform child && TakesPart(child))
                _children.Add(child);
        }
    }

    private static bool TakesPart(Transform child) =>
        child is RectTransform && child.SceneObject.ActiveSelf && child.IsAlive
        && child.SceneObject.GetComponent<LayoutElement>() is not { Enabled: true, IgnoreLayout: true };
}
