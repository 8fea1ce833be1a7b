using Tolvi.Engine.Core;

namespace Tolvi.Engine.UI;

/// <summary>
/// Overrides the sizes that layout groups read from its object (the sizes left negative are not
/// overridden), or takes the object out of its group's layout altogether.
/// </summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    private float _minWidth = -1;
    private float _minHeight = -1;
    private float _preferredWidth = -1;
    private float _preferredHeight = -1;
    private float _flexibleWidth = -1;
    private float _flexibleHeight = -1;
    private bool _ignoreLayout;

    /// <summary>Whether the layout group above leaves this object where it is.</summary>
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => Set(ref _ignoreLayout, value);
    }

    public float MinWidth
    {
        get => _minWidth;
        set => Set(ref _minWidth, value);
    }

    public float MinHeight
    {
        get => _minHeight;
        set => Set(ref _minHeight, value);
    }

    public float PreferredWidth
    {
        get => _preferredWidth;
        set => Set(ref _preferredWidth, value);
    }

    public float PreferredHeight
    {
        get => _preferredHeight;
        set => Set(ref _preferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set => Set(ref _flexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set => Set(ref _flexibleHeight, value);
    }

    public int LayoutPriority { get; set; } = 1;

    internal override void OnAttached()
    {
        if (SceneObject.RectTransform is null)
            SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => MarkDirty();

    protected internal override void OnDisable() => MarkDirty();

    private void Set<T>(ref T field, T value) => LayoutRebuilder.Set(this, ref field, value);

    private void MarkDirty() => LayoutRebuilder.MarkDirty(this);
}
