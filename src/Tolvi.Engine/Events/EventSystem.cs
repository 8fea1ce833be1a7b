using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Input;

namespace Tolvi.Engine.Events;

/// <summary>
/// Turns the frame's pointer samples into interface events. Each pointer (every mouse button and
/// every touch) has its own <see cref="PointerEventData"/>, so several fingers press, drag and
/// click different objects at once. Per sample: a ray cast through all ray-casters (topmost
/// first); enter and exit as the topmost hit changes; down goes to the first object from the hit
/// upwards that handles it (or, failing that, handles clicks); a drag starts once the pointer has
/// moved <see cref="PixelDragThreshold"/> pixels; up sends up, then click when it ends over the
/// object that took the press, then drop and end drag. A cancelled pointer sends cancel to what it
/// pressed and ends its drag without a click.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private readonly List<RaycastResult> _hits = [];
    private readonly List<int> _released = [];
    private readonly Dictionary<int, SceneObject?> _lastPress = [];

    /// <summary>The first enabled event system of the runtime.</summary>
    public static EventSystem? Current
    {
        get
        {
            var all = EngineRuntime.Current.Service<List<EventSystem>>();
            return all.Count > 0 ? all[0] : null;
        }
    }

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Seconds within which a second press on the same object counts as a double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>The object that took the last press (or was selected by code): the one keyboard input is for. A press on nothing clears it.</summary>
    public SceneObject? CurrentSelected { get; private set; }

    public void SetSelected(SceneObject? selected) => CurrentSelected = selected;

    /// <summary>The pointer records of pointers that are down or hovering.</summary>
    public IReadOnlyDictionary<int, PointerEventData> Pointers => _pointers;

    /// <summary>Ray-casts through every enabled ray-caster; <paramref name="results"/> ends up ordered topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        foreach (var raycaster in Raycaster.All)
        {
            if (raycaster.IsActiveAndEnabled)
                raycaster.Raycast(eventData, results);
        }
        results.Sort(CompareHits);
    }

    /// <summary>Feeds one pointer sample through the event system (what the frame's event phase does for each of its samples).</summary>
    public void Process(PointerSample sample)
    {
        var data = Pointer(sample.PointerId);
        data.Reset();
        data.Delta = sample.Phase == PointerPhase.Down ? Vector2.Zero : sample.Position - data.Position;
        data.Position = sample.Position;
        var hit = Raycast(data);
        // The mouse hovers once, with its left button's record; other buttons only press and drag.
        var hovers = !sample.IsMouse || sample.PointerId == PointerSample.MouseLeft;
        switch (sample.Phase)
        {
            case PointerPhase.Down:
                if (hovers)
                    EnterExit(data, hit.SceneObject);
                Press(data, hit);
                break;
            case PointerPhase.Moved:
                if (hovers)
                    EnterExit(data, hit.SceneObject);
                DragStep(data);
                break;
            case PointerPhase.Up:
                Release(data, hit);
                if (!sample.IsMouse)
                    Forget(data);
                else if (hovers)
                    EnterExit(data, hit.SceneObject);
                break;
            case PointerPhase.Canceled:
                CancelPointer(data);
                Forget(data);
                break;
            case PointerPhase.Scroll:
                data.ScrollDelta = sample.ScrollDelta;
                if (hovers)
                    EnterExit(data, hit.SceneObject);
                EventExecution.ExecuteHierarchy(hit.SceneObject, data, EventExecution.Scroll);
                data.ScrollDelta = Vector2.Zero;
                break;
        }
    }

    /// <summary>Dispatches the frame's pointer samples; the runtime calls it for the current event system, before any update.</summary>
    internal void DispatchFrame()
    {
        var samples = EngineRuntime.Current.Input.FrameSamples;
        for (var i = 0; i < samples.Count; i++)
            Process(samples[i]);
        foreach (var id in _released)
            _pointers.Remove(id);
        _released.Clear();
    }

    protected internal override void OnEnable() => EngineRuntime.Current.Service<List<EventSystem>>().Add(this);

    protected internal override void OnDisable()
    {
        EngineRuntime.Current.Service<List<EventSystem>>().Remove(this);
        foreach (var data in _pointers.Values)
            CancelPointer(data);
        _pointers.Clear();
    }

    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var data))
            _pointers[id] = data = new PointerEventData(this) { PointerId = id };
        return data;
    }

    private RaycastResult Raycast(PointerEventData data)
    {
        RaycastAll(data, _hits);
        var first = default(RaycastResult);
        foreach (var hit in _hits)
        {
            if (hit.IsValid)
            {
                first = hit;
                break;
            }
        }
        _hits.Clear();
        data.PointerCurrentRaycast = first;
        return first;
    }

    private void Press(PointerEventData data, RaycastResult hit)
    {
        var target = hit.SceneObject;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        var pressed = EventExecution.ExecuteHierarchy(target, data, EventExecution.PointerDown)
            ?? EventExecution.GetEventHandler<IPointerClickHandler>(target);
        var now = Time.UnscaledNow;
        if (pressed is not null && ReferenceEquals(pressed, _lastPress.GetValueOrDefault(data.PointerId)) && now - data.ClickTime < MultiClickTime)
            data.ClickCount++;
        else
            data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = target;
        CurrentSelected = pressed;
        _lastPress[data.PointerId] = pressed;
        data.PointerDrag = EventExecution.GetEventHandler<IDragHandler>(target);
        if (data.PointerDrag is not null)
            EventExecution.Execute(data.PointerDrag, data, EventExecution.InitializePotentialDrag);
    }

    private void DragStep(PointerEventData data)
    {
        if (!EngineObject.Exists(data.PointerDrag))
            return;
        if (!data.Dragging && (!data.UseDragThreshold || (data.Position - data.PressPosition).LengthSquared() >= PixelDragThreshold * PixelDragThreshold))
        {
            EventExecution.Execute(data.PointerDrag, data, EventExecution.BeginDrag);
            data.Dragging = true;
        }
        if (!data.Dragging)
            return;
        // A drag that leaves the pressed object takes the press away from it: no click follows.
        if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            EventExecution.Execute(data.PointerPress, data, EventExecution.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        EventExecution.Execute(data.PointerDrag, data, EventExecution.Drag);
    }

    private void Release(PointerEventData data, RaycastResult hit)
    {
        var pressed = data.PointerPress;
        EventExecution.Execute(pressed, data, EventExecution.PointerUp);
        var clickHandler = EventExecution.GetEventHandler<IPointerClickHandler>(hit.SceneObject);
        if (pressed is not null && ReferenceEquals(pressed, clickHandler) && data.EligibleForClick)
            EventExecution.Execute(pressed, data, EventExecution.PointerClick);
        if (data.Dragging && EngineObject.Exists(data.PointerDrag))
            EventExecution.ExecuteHierarchy(hit.SceneObject, data, EventExecution.Drop);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.Dragging && EngineObject.Exists(data.PointerDrag))
            EventExecution.Execute(data.PointerDrag, data, EventExecution.EndDrag);
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private static void CancelPointer(PointerEventData data)
    {
        if (data.PointerPress is not null)
            EventExecution.ExecuteHierarchy(data.PointerPress, data, EventExecution.Cancel);
        if (data.Dragging && EngineObject.Exists(data.PointerDrag))
            EventExecution.Execute(data.PointerDrag, data, EventExecution.EndDrag);
        data.EligibleForClick = false;
        data.Dragging = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        EnterExit(data, null);
    }

    private void Forget(PointerEventData data)
    {
        EnterExit(data, null);
        _released.Add(data.PointerId);
        _lastPress.Remove(data.PointerId);
    }

    /// <summary>Tells objects the pointer left exit and objects it reached enter, stopping at their common parent.</summary>
    private static void EnterExit(PointerEventData data, SceneObject? target)
    {
        if (!EngineObject.Exists(target))
            target = null;
        if (target is null || data.PointerEnter is null || !EngineObject.Exists(data.PointerEnter))
        {
            for (var i = data.Hovered.Count - 1; i >= 0; i--)
                EventExecution.Execute(data.Hovered[i], data, EventExecution.PointerExit);
            data.Hovered.Clear();
            data.PointerEnter = null;
            if (target is null)
                return;
        }
        if (ReferenceEquals(data.PointerEnter, target))
            return;
        var common = CommonRoot(data.PointerEnter, target);
        if (data.PointerEnter is not null)
        {
            for (Transform? t = data.PointerEnter.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
            {
                EventExecution.Execute(t.SceneObject, data, EventExecution.PointerExit);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = target;
        for (Transform? t = target.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            EventExecution.Execute(t.SceneObject, data, EventExecution.PointerEnter);
            data.Hovered.Add(t.SceneObject);
        }
    }

    private static Transform? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
            return null;
        for (Transform? t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
                return t;
        }
        return null;
    }

    /// <summary>Overlays above cameras; higher camera depth, then higher sort priority, on top; within one ray-caster, depth then distance.</summary>
    private static int CompareHits(RaycastResult a, RaycastResult b)
    {
        if (!ReferenceEquals(a.Module, b.Module) && a.Module is not null && b.Module is not null)
        {
            if (a.Module.IsOverlay != b.Module.IsOverlay)
                return a.Module.IsOverlay ? -1 : 1;
            var cameraA = a.Module.EventCamera;
            var cameraB = b.Module.EventCamera;
            if (cameraA is not null && cameraB is not null && cameraA.Depth != cameraB.Depth)
                return cameraB.Depth.CompareTo(cameraA.Depth);
            if (a.Module.SortOrderPriority != b.Module.SortOrderPriority)
                return b.Module.SortOrderPriority.CompareTo(a.Module.SortOrderPriority);
        }
        if (a.SortingOrder != b.SortingOrder)
            return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.Depth != b.Depth)
            return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance)
            return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }
}
