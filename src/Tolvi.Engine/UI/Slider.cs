/*
 * Keeps one number within a range and shows it through the anchors of the fill and handle
 * rectangles. Each change of value passes through Set, which clamps, rounds, redraws and, if
 * asked, notifies. Pointer presses and drags are turned into a share of the sliding area and reach
 * Set through NormalizedValue and Value, so they notify, while changes to the range settings
 * adjust the value silently.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Events;

namespace Tolvi.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum shown by a fill rectangle (its anchors span the filled
/// part of its parent) and an optional handle. Pointer presses and drags on the slider set the
/// value when it is interactable.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1;
    private bool _wholeNumbers;
    private SliderDirection _direction;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;

    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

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

    /// <summary>
    /// Changing the range clamps the stored value at once without calling listeners, so set the
    /// range before the value: 50 assigned while the maximum is still 1 becomes 1 and stays 1 when
    /// the maximum is raised to 100.
    /// </summary>
    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, false);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, false);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, false);
        }
    }

    /// <summary>Clamped to the range (and rounded with <see cref="WholeNumbers"/>); a change calls <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // An empty range reads 0 instead of dividing by zero. A minimum above the maximum works
        // too: from 10 to 0, a value of 10 reads 0 and a value of 0 reads 1.
        get => MaxValue == MinValue ? 0 : (Value - MinValue) / (MaxValue - MinValue);
        set => Value = float.Lerp(MinValue, MaxValue, value);
    }

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (Interactable && eventData.Button == PointerButton.Left)
            SetFromPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Interactable && eventData.Button == PointerButton.Left)
            SetFromPointer(eventData);
    }

    /// <summary>
    /// Without the threshold the value follows the pointer from its first small movement.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
    }

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper one, which can happen while the
        // two limits are being set one by one, so they are ordered first.
        var clamped = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        // MathF.Round takes halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers)
            clamped = MathF.Round(clamped);
        var changed = _value != clamped;
        _value = clamped;
        // Redrawn even if the value is the same, since a new range moves the handle too; listeners
        // come last and see the finished state.
        UpdateVisuals();
        if (changed && notify)
            OnValueChanged.Invoke(clamped);
    }

    private void SetFromPointer(PointerEventData eventData)
    {
        // The pointer is measured against the parent the anchors refer to, so the handle lands
        // under it; with neither rectangle, the slider's own area serves.
        var area = (_fillRect?.Parent ?? _handleRect?.Parent) as RectTransform ?? SceneObject.RectTransform;
        if (area is null || area.GetComponentInParent<Canvas>()?.RootCanvas is not { } canvas)
            return;
        var local = area.InverseTransformPoint(canvas.ScreenToWorld(eventData.Position));
        var rect = area.Rect;
        // In an area starting at -100 and 200 wide, a pointer at 50 gives 0.75, or 0.25 when
        // reversed; with a range of 0 to 10 that sets 7.5 or 2.5.
        var t = Vertical ? (rect.Height > 0 ? (local.Y - rect.Y) / rect.Height : 0) : (rect.Width > 0 ? (local.X - rect.X) / rect.Width : 0);
        if (Reversed)
            t = 1 - t;
        NormalizedValue = Math.Clamp(t, 0, 1);
    }

    private bool Vertical => _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        // The fill spans its parent fully across the bar and from the start edge along it. At 0.25
        // it covers 0 to 0.25, or 0.75 to 1 when reversed.
        if (_fillRect is { IsAlive: true } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
                min = SetAxis(min, axis, 1 - t);
            else
                max = SetAxis(max, axis, t);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (_handleRect is { IsAlive: true } handle)
        {
            // Both anchors share one point along the bar, so the handle moves with the value
            // without being stretched in that direction.
            var position = Reversed ? 1 - t : t;
            var min = SetAxis(Vector2.Zero, axis, position);
            var max = SetAxis(Vector2.One, axis, position);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static Vector2 SetAxis(Vector2 value, int axis, float component) => axis == 0 ? value with { X = component } : value with { Y = component };
}
