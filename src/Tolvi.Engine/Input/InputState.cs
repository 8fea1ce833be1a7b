using System.Numerics;

namespace Tolvi.Engine.Input;

/// <summary>
/// The pointer happenings, key presses and typed characters of the current frame, fed by the
/// backend before each step and read by the event system and text fields during it. Game thread only.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerSample> _pending = [];
    private readonly List<PointerSample> _frame = [];
    private readonly HashSet<int> _pressed = [];
    private readonly List<KeyPress> _pendingKeys = [];
    private readonly List<KeyPress> _frameKeys = [];

    /// <summary>What happened since the previous frame, in order.</summary>
    public IReadOnlyList<PointerSample> FrameSamples => _frame;

    /// <summary>Where the mouse is (or the last touch was).</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool IsPressed(int pointerId) => _pressed.Contains(pointerId);

    /// <summary>True while a developer tool (the Lua console, the log search) takes the typed text: game scripts read none of it.</summary>
    public bool TextCaptured { get; set; }

    /// <summary>This frame's key presses and typed characters, in order.</summary>
    public IReadOnlyList<KeyPress> FrameKeys => _frameKeys;

    public void Push(PointerSample sample) => _pending.Add(sample);

    public void Push(KeyPress press) => _pendingKeys.Add(press);

    /// <summary>Pushes each code point of <paramref name="text"/> as a typed character.</summary>
    public void PushText(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            _pendingKeys.Add(KeyPress.Typed(rune.Value));
    }

    /// <summary>Moves pending samples into this frame's list; called by the engine at the start of a step.</summary>
    internal void BeginFrame()
    {
        _frame.Clear();
        _frame.AddRange(_pending);
        _pending.Clear();
        _frameKeys.Clear();
        _frameKeys.AddRange(_pendingKeys);
        _pendingKeys.Clear();
        foreach (var sample in _frame)
        {
            PointerPosition = sample.Position;
            if (sample.Phase == PointerPhase.Down)
                _pressed.Add(sample.PointerId);
            else if (sample.Phase is PointerPhase.Up or PointerPhase.Canceled)
                _pressed.Remove(sample.PointerId);
        }
    }
}
