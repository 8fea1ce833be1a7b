using System.Numerics;

namespace Tolvi.Engine.Input;

/// <summary>
/// The pointer happenings, key changes, key presses and typed characters of the current frame, fed
/// by the backend before each step and read by the event system, text fields and scripts during it.
/// Whatever happened between two frames reaches the next one, in order: a key or button pressed
/// and released in between counts as pressed and as released in that frame. Game thread only.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerSample> _pending = [];
    private readonly List<PointerSample> _frame = [];
    private readonly HashSet<int> _pressed = [];
    private readonly HashSet<int> _pressedThisFrame = [];
    private readonly HashSet<int> _releasedThisFrame = [];
    private readonly List<KeyPress> _pendingKeys = [];
    private readonly List<KeyPress> _frameKeys = [];
    private readonly List<KeyChange> _pendingChanges = [];
    private readonly List<KeyChange> _frameChanges = [];
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _keysPressedThisFrame = [];
    private readonly HashSet<Key> _keysReleasedThisFrame = [];

    /// <summary>What happened since the previous frame, in order.</summary>
    public IReadOnlyList<PointerSample> FrameSamples => _frame;

    /// <summary>Where the mouse is (or the last touch was).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The wheel's turn in this frame (both axes), summed over its steps.</summary>
    public Vector2 FrameScroll { get; private set; }

    public bool IsPressed(int pointerId) => _pressed.Contains(pointerId);

    /// <summary>Whether <paramref name="pointerId"/> went down in this frame (it may be up again already).</summary>
    public bool WentDown(int pointerId) => _pressedThisFrame.Contains(pointerId);

    /// <summary>Whether <paramref name="pointerId"/> came up (or was cancelled) in this frame.</summary>
    public bool WentUp(int pointerId) => _releasedThisFrame.Contains(pointerId);

    /// <summary>
    /// The developer tool's field (the Lua console, the log search) that takes the typed text while
    /// it is open, or null. Game fields and game scripts read none of the typing meanwhile.
    /// </summary>
    public object? TextOwner { get; set; }

    /// <summary>True while a developer tool takes the typed text.</summary>
    public bool TextCaptured => TextOwner is not null;

    /// <summary>This frame's key presses (a held key's repeats included) and typed characters, in order.</summary>
    public IReadOnlyList<KeyPress> FrameKeys => _frameKeys;

    /// <summary>This frame's keys going down and coming up, in order.</summary>
    public IReadOnlyList<KeyChange> FrameKeyChanges => _frameChanges;

    public bool IsKeyDown(Key key) => _down.Contains(key);

    /// <summary>Whether <paramref name="key"/> went down in this frame (it may be up again already).</summary>
    public bool KeyWentDown(Key key) => _keysPressedThisFrame.Contains(key);

    /// <summary>Whether <paramref name="key"/> came up in this frame.</summary>
    public bool KeyWentUp(Key key) => _keysReleasedThisFrame.Contains(key);

    public void Push(PointerSample sample) => _pending.Add(sample);

    public void Push(KeyPress press) => _pendingKeys.Add(press);

    public void Push(KeyChange change) => _pendingChanges.Add(change);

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
        _frameChanges.Clear();
        _frameChanges.AddRange(_pendingChanges);
        _pendingChanges.Clear();
        _pressedThisFrame.Clear();
        _releasedThisFrame.Clear();
        var scroll = Vector2.Zero;
        foreach (var sample in _frame)
        {
            PointerPosition = sample.Position;
            switch (sample.Phase)
            {
                case PointerPhase.Down:
                    _pressed.Add(sample.PointerId);
                    _pressedThisFrame.Add(sample.PointerId);
                    break;
                case PointerPhase.Up or PointerPhase.Canceled:
                    _pressed.Remove(sample.PointerId);
                    _releasedThisFrame.Add(sample.PointerId);
                    break;
                case PointerPhase.Scroll:
                    scroll += sample.ScrollDelta;
                    break;
            }
        }
        FrameScroll = scroll;
        _keysPressedThisFrame.Clear();
        _keysReleasedThisFrame.Clear();
        foreach (var change in _frameChanges)
        {
            if (change.Down)
            {
                _down.Add(change.Key);
                _keysPressedThisFrame.Add(change.Key);
            }
            else if (_down.Remove(change.Key))
            {
                _keysReleasedThisFrame.Add(change.Key);
            }
        }
    }
}
