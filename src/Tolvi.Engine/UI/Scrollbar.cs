using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Events;

namespace Tolvi.Engine.UI;

/// <summary>
/// A bar whose handle shows which part of something longer is in view: <see cref="Size"/> is the
/// handle's share of the sliding area (its parent), <see cref="Value"/> where it sits (0 at the
/// start of <see cref="Direction"/>). Pressing or dragging moves the handle under the pointer.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private int _numberOfSteps;
    private SliderDirection _direction = SliderDirection.LeftToRight;
    private RectTransform? _handleRect;
    private float _grabOffset;

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>0…1; with <see cref="NumberOfSteps"/> above 1 it snaps to that many steps.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The handle's share of the sliding area, 0…1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0, 1);
            UpdateVisuals();
        }
    }

    public int NumberOfSteps
    {
        get => _numberOfSteps;
        set
        {
            _numberOfSteps = value;
            Set(_value, true);
        }
    }

    public UIEvent<float> OnValueChanged { get; } = new();

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!Interactable || eventData.Button != PointerButton.Left || Area() is not { } area)
            return;
        // Grabbing the handle keeps it where it was grabbed; pressing beside it brings it under the pointer.
        var along = Along(area, eventData.Position);
        var (start, length) = HandleSpan(area);
        _grabOffset = along >= start && along <= start + length ? along - (start + length / 2) : 0;
        SetFromPointer(area, along);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Interactable && eventData.Button == PointerButton.Left && Area() is { } area)
            SetFromPointer(area, Along(area, eventData.Position));
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private RectTransform? Area() => _handleRect?.Parent as RectTransform;

    private bool Vertical => _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>The pointer's distance along the bar from the area's start edge, in the area's units.</summary>
    private float Along(RectTransform area, Vector2 screen)
    {
        if (area.GetComponentInParent<Canvas>()?.RootCanvas is not { } canvas)
            return 0;
        var local = area.InverseTransformPoint(canvas.ScreenToWorld(screen));
        var rect = area.Rect;
        var along = Vertical ? local.Y - rect.Y : local.X - rect.X;
        return Reversed ? (Vertical ? rect.Height : rect.Width) - along : along;
    }

    private (float Start, float Length) HandleSpan(RectTransform area)
    {
        var total = Vertical ? area.Rect.Height : area.Rect.Width;
        var length = total * _size;
        return ((total - length) * _value, length);
    }

    private void SetFromPointer(RectTransform area, float along)
    {
        var total = Vertical ? area.Rect.Height : area.Rect.Width;
        var free = total * (1 - _size);
        if (free <= 0)
            return;
        Value = Math.Clamp((along - _grabOffset - total * _size / 2) / free, 0, 1);
    }

    private void Set(float value, bool notify)
    {
        var clamped = Math.Clamp(value, 0, 1);
        if (_numberOfSteps > 1)
            clamped = MathF.Round(clamped * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
        var changed = clamped != _value;
        _value = clamped;
        UpdateVisuals();
        if (changed && notify)
            OnValueChanged.Invoke(clamped);
    }

    private void UpdateVisuals()
    {
        if (_handleRect is not { IsAlive: true } handle)
            return;
        var start = (1 - _size) * _value;
        var end = start + _size;
        if (Reversed)
            (start, end) = (1 - end, 1 - start);
        handle.AnchorMin = Vertical ? new Vector2(0, start) : new Vector2(start, 0);
        handle.AnchorMax = Vertical ? new Vector2(1, end) : new Vector2(end, 1);
    }
}
