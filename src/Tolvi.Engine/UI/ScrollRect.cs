/*
 * Moves the content by writing its anchored position, and SetContentPosition is the one place that
 * does so: it refreshes the scroll bars and then raises OnValueChanged. Drags, wheel turns, the
 * normalized setters and the per-frame motion in LateUpdate lead there. CalculateOffset supplies
 * the correction back to the edges that clamping, rubber-band dragging and the spring share. While
 * a drag is on, LateUpdate only measures Velocity; after release it spends that velocity on
 * coasting or springing back. Scroll bars feed SetNormalized through listeners and are updated
 * silently in return, so the two do not chase each other.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Events;

namespace Tolvi.Engine.UI;

/// <summary>
/// A view onto a larger <see cref="Content"/> (a child of <see cref="Viewport"/>) that pointers drag
/// and the wheel scrolls. A released drag goes on with its speed and slows down (inertia); with
/// elastic movement the content can be pulled past an edge with growing resistance and springs back.
/// Scroll bars show and set the position. Put a rect mask on the viewport to clip the content.
/// Documents may call "StopMovement", "ScrollToTop", "ScrollToBottom", "ScrollToLeft" and "ScrollToRight".
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IListenerTarget
{
    private RectTransform? _content;
    private Scrollbar? _horizontalScrollbar;
    private Scrollbar? _verticalScrollbar;
    /// <summary>
    /// Pointer in view space and content position, both taken when the drag begins; OnDrag works
    /// from this pair, not from the last event.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// Content position at the end of the last LateUpdate, from which the drag speed is measured.
    /// </summary>
    private Vector2 _previousPosition;
    private bool _dragging;
    /// <summary>
    /// False until LateUpdate has stored a position once, so that the first measurement does not
    /// count the distance from zero as movement.
    /// </summary>
    private bool _hasPrevious;

    /// <summary>
    /// While null, positions read as 0 and pointer events do nothing. Assigning it moves nothing;
    /// the scroll bars catch up in the next LateUpdate.
    /// </summary>
    public RectTransform? Content
    {
        get => _content;
        set => _content = value;
    }

    /// <summary>The rectangle the content is seen through; null: this object's own.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>
    /// When off, drags, the wheel and edge corrections leave this axis alone, but the normalized
    /// setters and a scroll bar can still move it.
    /// </summary>
    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds the content takes (about) to spring back after being pulled past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>
    /// When off, a released drag stops at once, though elastic content still springs back from past
    /// an edge.
    /// </summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of its speed a released drag keeps after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units one wheel notch scrolls.</summary>
    public float ScrollSensitivity { get; set; } = 30;

    /// <summary>
    /// Assigning moves the listener from the old bar to the new one; the bar takes on the view's
    /// size and position at the next update, not here.
    /// </summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set => Listen(ref _horizontalScrollbar, value, OnHorizontalScrollbar);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set => Listen(ref _verticalScrollbar, value, OnVerticalScrollbar);
    }

    /// <summary>Canvas units per second the content moves by itself.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    /// <summary>Called with the normalized position whenever the content moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>0 at the left or bottom edge, 1 at the right or top edge, per axis.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            // The axes are set one after the other, so a change on both raises OnValueChanged
            // twice, the first time with only X moved.
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>
    /// A viewport that is no longer alive counts as none. Without one, this object must have a
    /// RectTransform itself.
    /// </summary>
    private RectTransform ViewRect => Viewport is { IsAlive: true } viewport ? viewport : SceneObject.RectTransform!;

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>
    /// Returns false for an unknown name. The jumps stop the movement first, because setting a
    /// position leaves Velocity as it is and the content would coast away from the edge it was sent
    /// to.
    /// </summary>
    public bool InvokeListener(string method)
    {
        switch (method)
        {
            case "StopMovement":
                StopMovement();
                return true;
            case "ScrollToTop":
                StopMovement();
                VerticalNormalizedPosition = 1;
                return true;
            case "ScrollToBottom":
                StopMovement();
                VerticalNormalizedPosition = 0;
                return true;
            case "ScrollToLeft":
                StopMovement();
                HorizontalNormalizedPosition = 0;
                return true;
            case "ScrollToRight":
                StopMovement();
                HorizontalNormalizedPosition = 1;
                return true;
            default:
                return false;
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
            Velocity = Vector2.Zero;
    }

    /// <summary>
    /// OnDrag acts only after this has set the drag flag, so a drag that starts while the view is
    /// inactive or has no content is ignored to its end.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || _content is null)
            return;
        _pointerStart = ToView(eventData.Position);
        _contentStart = _content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || _content is null)
            return;
        // Start position plus total pointer travel, so the rubber band's shortening in one event
        // does not build up in the next.
        var position = _contentStart + KeepAxes(ToView(eventData.Position) - _pointerStart);
        // CalculateOffset measures from where the content is now, hence the difference to the
        // current position and not the position itself.
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        // The offset has just put the content exactly on the edge; subtracting the rubber part
        // lets it out again a little. Pulled 50 units past the edge of a 200 unit view, the offset
        // is -50 and the content shows about 24 units past it.
        if (MovementType == ScrollMovementType.Elastic)
        {
            var view = ViewRect.Rect.Size;
            if (offset.X != 0)
                position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0)
                position.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// Velocity is kept: it holds the speed LateUpdate measured during the drag, and coasting
    /// starts from it.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
            _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content is null)
            return;
        var delta = eventData.ScrollDelta;
        // A wheel that turns one way scrolls the one axis there is.
        if (!Vertical && Horizontal && MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            delta = new Vector2(delta.Y, 0);
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            delta = new Vector2(0, delta.X);
        // Turning the wheel away from the player shows what lies above: the content moves down.
        var position = _content.AnchoredPosition + KeepAxes(new Vector2(delta.X, -delta.Y) * ScrollSensitivity);
        // Only clamped content is held here. Elastic content may be scrolled past an edge, and
        // LateUpdate springs it back.
        if (MovementType == ScrollMovementType.Clamped)
            position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentPosition(position);
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    /// <summary>
    /// Clearing the properties takes the listeners off the bars, which may outlive this view.
    /// </summary>
    protected internal override void OnDestroy()
    {
        HorizontalScrollbar = null;
        VerticalScrollbar = null;
    }

    protected internal override void LateUpdate()
    {
        if (_content is not { IsAlive: true } content)
            return;
        // Unscaled time keeps scrolling independent of the game's time scale.
        var dt = Time.UnscaledDeltaTime;
        var position = content.AnchoredPosition;
        if (!_dragging && dt > 0)
        {
            var offset = CalculateOffset(Vector2.Zero);
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var speed = axis == 0 ? velocity.X : velocity.Y;
                var at = axis == 0 ? position.X : position.Y;
                var off = axis == 0 ? offset.X : offset.Y;
                // Past an edge the spring takes over from inertia and inherits the current speed,
                // so coasting content runs on a little before it turns back.
                if (MovementType == ScrollMovementType.Elastic && off != 0)
                {
                    at = SmoothDamp(at, at + off, ref speed, Elasticity, dt);
                    if (MathF.Abs(speed) < 1)
                        speed = 0;
                }
                else if (Inertia)
                {
                    // The power of the time step makes the decay independent of the frame rate: at
                    // a rate of 0.135, a speed of 1000 is 135 after one second, however many
                    // frames that took. Below 1 unit per second it is cut to 0, which the decay
                    // alone would only approach.
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1)
                        speed = 0;
                    at += speed * dt;
                }
                else
                {
                    speed = 0;
                }
                if (axis == 0)
                {
                    velocity.X = speed;
                    position.X = at;
                }
                else
                {
                    velocity.Y = speed;
                    position.Y = at;
                }
            }
            // This frame's step may have overshot an edge. The content is put back on it and loses
            // its speed on that axis, while the other axis goes on.
            if (MovementType == ScrollMovementType.Clamped)
            {
                var clamp = CalculateOffset(position - content.AnchoredPosition);
                position += clamp;
                if (clamp.X != 0)
                    velocity.X = 0;
                if (clamp.Y != 0)
                    velocity.Y = 0;
            }
            // Stored before the content moves, so that a listener of OnValueChanged that stops the
            // movement is not overwritten.
            Velocity = KeepAxes(velocity);
            SetContentPosition(position);
        }
        // Blends the measured speed in gradually, which evens out jerky pointer events: with a
        // step of 0.02 seconds, each frame takes 20% of the new speed and keeps 80% of the old.
        if (_dragging && Inertia && dt > 0 && _hasPrevious)
            Velocity = Vector2.Lerp(Velocity, (content.AnchoredPosition - _previousPosition) / dt, Math.Min(1, dt * 10));
        _previousPosition = content.AnchoredPosition;
        _hasPrevious = true;
        // Needed even when nothing moved, since the content or the view may have changed size.
        UpdateScrollbars();
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit within the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        // Zero means nothing to correct, so unrestricted content is neither held, slowed nor
        // sprung back.
        if (MovementType == ScrollMovementType.Unrestricted || _content is null)
            return Vector2.Zero;
        var (min, max) = ContentBounds();
        min += delta;
        max += delta;
        var view = ViewRect.Rect;
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            if (!(axis == 0 ? Horizontal : Vertical))
                continue;
            var lo = axis == 0 ? min.X : min.Y;
            var hi = axis == 0 ? max.X : max.Y;
            var viewLo = axis == 0 ? view.X : view.Y;
            var viewHi = viewLo + (axis == 0 ? view.Width : view.Height);
            var excess = viewHi - viewLo - (hi - lo);
            if (excess > 0)
            {
                // Content smaller than the view keeps to the side of its pivot.
                var pivot = axis == 0 ? _content.Pivot.X : _content.Pivot.Y;
                lo -= excess * pivot;
                hi += excess * (1 - pivot);
            }
            // Content starting inside the view's low edge is pulled back down to it, content
            // ending short of the high edge is pushed up to it. With a view from 0 to 100, content
            // from 20 to 320 gives -20 and content from -230 to 70 gives 30.
            var o = lo > viewLo ? viewLo - lo : hi < viewHi ? viewHi - hi : 0;
            offset = axis == 0 ? offset with { X = o } : offset with { Y = o };
        }
        return offset;
    }

    /// <summary>The content's rectangle in the view's space.</summary>
    private (Vector2 Min, Vector2 Max) ContentBounds()
    {
        var rect = _content!.Rect;
        // Vectors are multiplied from the left in System.Numerics, so the content's matrix comes
        // first. Taking the minimum and maximum of the two corners keeps the bounds ordered under
        // a negative scale.
        var toView = _content.LocalToWorldMatrix * ViewRect.WorldToLocalMatrix;
        var a = Vector3.Transform(new Vector3(rect.X, rect.Y, 0), toView);
        var b = Vector3.Transform(new Vector3(rect.X + rect.Width, rect.Y + rect.Height, 0), toView);
        return (Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
    }

    /// <summary>Where the content and the view start along an axis, and how long each is, in the view's space.</summary>
    private (float Lo, float Size, float ViewLo, float ViewSize) Extent(int axis)
    {
        var (min, max) = ContentBounds();
        var view = ViewRect.Rect;
        return axis == 0 ? (min.X, max.X - min.X, view.X, view.Width) : (min.Y, max.Y - min.Y, view.Y, view.Height);
    }

    /// <summary>
    /// The share of the hidden length that lies before the view: content 300 long starting at -100
    /// in a view from 0 to 100 gives 100 / 200 = 0.5. Not clamped, so content pulled past an edge
    /// reads below 0 or above 1. Content that fits has no hidden length to divide by and reads 0 or
    /// 1.
    /// </summary>
    private float GetNormalized(int axis)
    {
        if (_content is null)
            return 0;
        var (lo, size, viewLo, viewSize) = Extent(axis);
        if (size <= viewSize)
            return viewLo > lo ? 1 : 0;
        return (viewLo - lo) / (size - viewSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (_content is null)
            return;
        var (lo, size, viewLo, viewSize) = Extent(axis);
        // For 0.25 with content 300 long and a view from 0 to 100, the content should start at
        // -50. Content that fits goes to the view's start, whatever the value.
        var targetLo = viewLo - Math.Clamp(value, 0, 1) * Math.Max(0, size - viewSize);
        var position = _content.AnchoredPosition;
        // Shifting by the distance still missing works for any anchors and pivot of the content.
        position = axis == 0 ? position with { X = position.X + targetLo - lo } : position with { Y = position.Y + targetLo - lo };
        SetContentPosition(position);
    }

    private void SetContentPosition(Vector2 position)
    {
        // An unchanged position raises no event, so content at rest is silent although LateUpdate
        // calls this each frame.
        if (_content is null || _content.AnchoredPosition == position)
            return;
        _content.AnchoredPosition = position;
        UpdateScrollbars();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    private void UpdateScrollbars()
    {
        if (_content is null || (_horizontalScrollbar is null && _verticalScrollbar is null))
            return;
        var (min, max) = ContentBounds();
        var view = ViewRect.Rect;
        if (_horizontalScrollbar is { IsAlive: true } h)
        {
            h.Size = max.X - min.X > 0 ? Math.Clamp(view.Width / (max.X - min.X), 0, 1) : 1;
            // Silent, because a notification would come back through SetNormalized, which clamps
            // to 0…1 and would undo an elastic pull; a bar with steps would also snap the content.
            h.SetValueWithoutNotify(GetNormalized(0));
        }
        if (_verticalScrollbar is { IsAlive: true } v)
        {
            v.Size = max.Y - min.Y > 0 ? Math.Clamp(view.Height / (max.Y - min.Y), 0, 1) : 1;
            v.SetValueWithoutNotify(GetNormalized(1));
        }
    }

    /// <summary>
    /// Uses the view's space because it stays put while the content moves. Without a canvas, screen
    /// pixels are taken as world coordinates.
    /// </summary>
    private Vector2 ToView(Vector2 screen)
    {
        var view = ViewRect;
        var canvas = view.GetComponentInParent<Canvas>()?.RootCanvas;
        var local = view.InverseTransformPoint(canvas?.ScreenToWorld(screen) ?? new Vector3(screen, 0));
        return new Vector2(local.X, local.Y);
    }

    private Vector2 KeepAxes(Vector2 value) => new(Horizontal ? value.X : 0, Vertical ? value.Y : 0);

    private void OnHorizontalScrollbar(float value) => SetNormalized(0, value);

    private void OnVerticalScrollbar(float value) => SetNormalized(1, value);

    private static void Listen(ref Scrollbar? field, Scrollbar? value, Action<float> listener)
    {
        // Removing before adding keeps a bar that is assigned twice from calling the listener
        // twice.
        field?.OnValueChanged.RemoveListener(listener);
        field = value;
        value?.OnValueChanged.AddListener(listener);
    }

    /// <summary>How far content pulled <paramref name="overStretching"/> past an edge shows: less and less as it goes.</summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps the division below from hitting zero when Elasticity is 0; the content then snaps
        // back almost at once.
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2 / smoothTime;
        var x = omega * dt;
        // Approximates e to the power of -x and stays between 0 and 1 for large steps, so a slow
        // frame does not blow the spring up. From 10 towards 0 at rest, with a smooth time of 0.1
        // and a step of 0.02, x is 0.4, this is 0.67 and the result is about 9.4.
        var exp = 1 / (1 + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}
