using System.Numerics;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Events;

/// <summary>The event system's record of one pointer: where it is, what it pressed, drags and hovers.</summary>
public sealed class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    /// <summary>Mouse buttons are negative (-1 left, -2 right, -3 middle); touches count from 0.</summary>
    public int PointerId { get; set; }

    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public PointerButton Button => PointerId switch
    {
        -2 => PointerButton.Right,
        -3 => PointerButton.Middle,
        _ => PointerButton.Left,
    };

    /// <summary>The topmost hit under the pointer at the current event.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The topmost hit when the pointer went down.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over (the one told of enter).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (a pointer-down or click handler).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit when the pointer went down, whether or not it handles presses.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that takes this pointer's drag.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>Objects from <see cref="PointerEnter"/> upwards that were told of enter.</summary>
    public List<SceneObject> Hovered { get; } = [];

    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Whether a drag starts only after the pointer moved the event system's drag threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    public override string ToString() => $"pointer {PointerId} at {Position} press={PointerPress?.Name} drag={PointerDrag?.Name} dragging={Dragging}";
}
