/*
 * Polls the window's keyboard once per frame and pushes the result into the engine's InputState as
 * KeyChange and KeyPress entries. Read takes one snapshot of the modifiers, drains the queue of
 * native presses, polls which mapped keys are held, and passes both to Translate. Translate
 * compares them with _down, the keys left held by the previous frame, and sends releases and
 * presses through Release and Press, which keep _down in step. Read then adds the repeats of held
 * keys and finally the typed characters, so within a frame text follows the key changes.
 */
using Raylib_cs;
using Tolvi.Engine.Input;
using EngineKey = Tolvi.Engine.Input.Key;

namespace Tolvi.Engine.Raylib.Input;

/// <summary>
/// Hands the frame's key changes, key presses (repeats included, but not of the function keys) and
/// typed characters (as the window's text input delivers them, no input method) to the engine's
/// input. The window keeps presses in a queue but releases only as the state of the moment, so a
/// key tapped between two frames shows as a queued press of a key that is up again: it becomes a
/// press and a release, in that order.
/// </summary>
internal sealed class KeyboardReader
{
    /// <summary>
    /// The one mapping between native and engine keys: Read polls it for held keys and repeats, and
    /// ByNative is built from it for queued presses. A key without a row here produces no key
    /// change or press. Rows must stay unique by native key, and the table must stay declared above
    /// ByNative because static fields initialise in textual order.
    /// </summary>
    private static readonly (KeyboardKey Native, EngineKey Key)[] Keys =
    [
        (KeyboardKey.Zero, EngineKey.Digit0),
        (KeyboardKey.One, EngineKey.Digit1),
        (KeyboardKey.Two, EngineKey.Digit2),
        (KeyboardKey.Three, EngineKey.Digit3),
        (KeyboardKey.Four, EngineKey.Digit4),
        (KeyboardKey.Five, EngineKey.Digit5),
        (KeyboardKey.Six, EngineKey.Digit6),
        (KeyboardKey.Seven, EngineKey.Digit7),
        (KeyboardKey.Eight, EngineKey.Digit8),
        (KeyboardKey.Nine, EngineKey.Digit9),
        (KeyboardKey.A, EngineKey.A),
        (KeyboardKey.B, EngineKey.B),
        (KeyboardKey.C, EngineKey.C),
        (KeyboardKey.D, EngineKey.D),
        (KeyboardKey.E, EngineKey.E),
        (KeyboardKey.F, EngineKey.F),
        (KeyboardKey.G, EngineKey.G),
        (KeyboardKey.H, EngineKey.H),
        (KeyboardKey.I, EngineKey.I),
        (KeyboardKey.J, EngineKey.J),
        (KeyboardKey.K, EngineKey.K),
        (KeyboardKey.L, EngineKey.L),
        (KeyboardKey.M, EngineKey.M),
        (KeyboardKey.N, EngineKey.N),
        (KeyboardKey.O, EngineKey.O),
        (KeyboardKey.P, EngineKey.P),
        (KeyboardKey.Q, EngineKey.Q),
        (KeyboardKey.R, EngineKey.R),
        (KeyboardKey.S, EngineKey.S),
        (KeyboardKey.T, EngineKey.T),
        (KeyboardKey.U, EngineKey.U),
        (KeyboardKey.V, EngineKey.V),
        (KeyboardKey.W, EngineKey.W),
        (KeyboardKey.X, EngineKey.X),
        (KeyboardKey.Y, EngineKey.Y),
        (KeyboardKey.Z, EngineKey.Z),
        (KeyboardKey.Apostrophe, EngineKey.Apostrophe),
        (KeyboardKey.Comma, EngineKey.Comma),
        (KeyboardKey.Minus, EngineKey.Minus),
        (KeyboardKey.Period, EngineKey.Period),
        (KeyboardKey.Slash, EngineKey.Slash),
        (KeyboardKey.Semicolon, EngineKey.Semicolon),
        (KeyboardKey.Equal, EngineKey.Equal),
        (KeyboardKey.LeftBracket, EngineKey.LeftBracket),
        (KeyboardKey.Backslash, EngineKey.Backslash),
        (KeyboardKey.RightBracket, EngineKey.RightBracket),
        (KeyboardKey.Grave, EngineKey.Grave),
        (KeyboardKey.Space, EngineKey.Space),
        (KeyboardKey.Escape, EngineKey.Escape),
        (KeyboardKey.Enter, EngineKey.Enter),
        (KeyboardKey.Tab, EngineKey.Tab),
        (KeyboardKey.Backspace, EngineKey.Backspace),
        (KeyboardKey.Insert, EngineKey.Insert),
        (KeyboardKey.Delete, EngineKey.Delete),
        (KeyboardKey.Right, EngineKey.Right),
        (KeyboardKey.Left, EngineKey.Left),
        (KeyboardKey.Down, EngineKey.Down),
        (KeyboardKey.Up, EngineKey.Up),
        (KeyboardKey.PageUp, EngineKey.PageUp),
        (KeyboardKey.PageDown, EngineKey.PageDown),
        (KeyboardKey.Home, EngineKey.Home),
        (KeyboardKey.End, EngineKey.End),
        (KeyboardKey.CapsLock, EngineKey.CapsLock),
        (KeyboardKey.ScrollLock, EngineKey.ScrollLock),
        (KeyboardKey.NumLock, EngineKey.NumLock),
        (KeyboardKey.PrintScreen, EngineKey.PrintScreen),
        (KeyboardKey.Pause, EngineKey.Pause),
        (KeyboardKey.F1, EngineKey.F1),
        (KeyboardKey.F2, EngineKey.F2),
        (KeyboardKey.F3, EngineKey.F3),
        (KeyboardKey.F4, EngineKey.F4),
        (KeyboardKey.F5, EngineKey.F5),
        (KeyboardKey.F6, EngineKey.F6),
        (KeyboardKey.F7, EngineKey.F7),
        (KeyboardKey.F8, EngineKey.F8),
        (KeyboardKey.F9, EngineKey.F9),
        (KeyboardKey.F10, EngineKey.F10),
        (KeyboardKey.F11, EngineKey.F11),
        (KeyboardKey.F12, EngineKey.F12),
        (KeyboardKey.LeftShift, EngineKey.LeftShift),
        (KeyboardKey.LeftControl, EngineKey.LeftControl),
        (KeyboardKey.LeftAlt, EngineKey.LeftAlt),
        (KeyboardKey.LeftSuper, EngineKey.LeftSuper),
        (KeyboardKey.RightShift, EngineKey.RightShift),
        (KeyboardKey.RightControl, EngineKey.RightControl),
        (KeyboardKey.RightAlt, EngineKey.RightAlt),
        (KeyboardKey.RightSuper, EngineKey.RightSuper),
        (KeyboardKey.KeyboardMenu, EngineKey.Menu),
        (KeyboardKey.Kp0, EngineKey.Keypad0),
        (KeyboardKey.Kp1, EngineKey.Keypad1),
        (KeyboardKey.Kp2, EngineKey.Keypad2),
        (KeyboardKey.Kp3, EngineKey.Keypad3),
        (KeyboardKey.Kp4, EngineKey.Keypad4),
        (KeyboardKey.Kp5, EngineKey.Keypad5),
        (KeyboardKey.Kp6, EngineKey.Keypad6),
        (KeyboardKey.Kp7, EngineKey.Keypad7),
        (KeyboardKey.Kp8, EngineKey.Keypad8),
        (KeyboardKey.Kp9, EngineKey.Keypad9),
        (KeyboardKey.KpDecimal, EngineKey.KeypadDecimal),
        (KeyboardKey.KpDivide, EngineKey.KeypadDivide),
        (KeyboardKey.KpMultiply, EngineKey.KeypadMultiply),
        (KeyboardKey.KpSubtract, EngineKey.KeypadSubtract),
        (KeyboardKey.KpAdd, EngineKey.KeypadAdd),
        (KeyboardKey.KpEnter, EngineKey.KeypadEnter),
        (KeyboardKey.KpEqual, EngineKey.KeypadEqual),
    ];

    /// <summary>
    /// ToDictionary throws on a duplicate native key, so a doubled row in Keys fails as soon as the
    /// type is initialised.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, EngineKey> ByNative = Keys.ToDictionary(k => k.Native, k => k.Key);

    /// <summary>
    /// The only state that carries meaning from one frame to the next; Press and Release alone
    /// change it.
    /// </summary>
    private readonly HashSet<EngineKey> _down = [];
    /// <summary>
    /// This list and the next two collections are scratch space, cleared before each use and kept
    /// as fields so that a frame allocates no new ones.
    /// </summary>
    private readonly List<EngineKey> _queued = [];
    private readonly HashSet<EngineKey> _downNow = [];
    private readonly List<EngineKey> _released = [];

    public void Read(InputState input)
    {
        // Read once, so queued presses, repeats and the shortcut test of this frame all see the
        // same modifiers, as they are now rather than as they were when a queued key went down.
        var modifiers = Modifiers();
        _queued.Clear();
        // GetKeyPressed removes one press per call and returns 0 once the queue is empty.
        for (var native = Raylib_cs.Raylib.GetKeyPressed(); native != 0; native = Raylib_cs.Raylib.GetKeyPressed())
        {
            // Native keys without a row in Keys are taken off the queue and ignored.
            if (ByNative.TryGetValue((KeyboardKey)native, out var key))
                _queued.Add(key);
        }
        _downNow.Clear();
        foreach (var (native, key) in Keys)
        {
            if (Raylib_cs.Raylib.IsKeyDown(native))
                _downNow.Add(key);
        }
        // Runs before the repeats below, so a key's first press reaches the engine ahead of any
        // repeat of it.
        Translate(_queued, _downNow, modifiers, input);
        foreach (var (native, key) in Keys)
        {
            // A held function key toggles once; every other held key repeats.
            if (key is < EngineKey.F1 or > EngineKey.F12 && Raylib_cs.Raylib.IsKeyPressedRepeat(native))
                input.Push(new KeyPress(Editing(key), modifiers));
        }
        // Characters typed with the shortcut modifier are shortcuts, not text.
        var shortcut = (modifiers & (KeyModifiers.Control | KeyModifiers.Super)) != 0;
        // The queue is drained even while a shortcut modifier is held; its characters are then
        // discarded. Shift and Alt alone let text through.
        for (var character = Raylib_cs.Raylib.GetCharPressed(); character != 0; character = Raylib_cs.Raylib.GetCharPressed())
        {
            if (!shortcut)
                input.Push(KeyPress.Typed(character));
        }
    }

    /// <summary>
    /// Turns the presses queued since the previous frame (<paramref name="pressed"/>, in order) and
    /// the keys held now into key changes and presses: first the releases of keys that were down,
    /// then each press, followed by its release when the key was let go (or pressed again) before now.
    /// </summary>
    internal void Translate(IReadOnlyList<EngineKey> pressed, IReadOnlySet<EngineKey> downNow, KeyModifiers modifiers, InputState input)
    {
        // On return _down holds the same keys as downNow, which is what the next frame's
        // comparison relies on.
        _released.Clear();
        foreach (var key in _down)
        {
            // A key that was down and is queued again must have come up in between, even if it is
            // held now. With A in _down, pressed = [A] and downNow = {A}, A is released here and
            // pressed again below, giving up, then down.
            if (!downNow.Contains(key) || Contains(pressed, key, 0))
                _released.Add(key);
        }
        // Release removes from _down, so the keys are gathered first instead of being removed
        // while _down is enumerated.
        foreach (var key in _released)
            Release(key, input);
        for (var i = 0; i < pressed.Count; i++)
        {
            var key = pressed[i];
            Press(key, modifiers, input);
            // Looks only at later entries, so the last press of a held key stays down. For pressed
            // = [A, A] with A held, the changes are down, up, down; with A no longer held, a final
            // up follows.
            if (!downNow.Contains(key) || Contains(pressed, key, i + 1))
                Release(key, input);
        }
        // A press the queue had no room for still shows as a key held now.
        foreach (var key in downNow)
        {
            // Keys handled by the loop above, or held since an earlier frame, are already in _down
            // and get no second press.
            if (!_down.Contains(key))
                Press(key, modifiers, input);
        }
    }

    private void Press(EngineKey key, KeyModifiers modifiers, InputState input)
    {
        // The KeyChange names the physical key while the KeyPress goes through Editing, so the
        // keypad's Enter changes state as KeypadEnter but is pressed as Enter.
        _down.Add(key);
        input.Push(new KeyChange(key, Down: true));
        input.Push(new KeyPress(Editing(key), modifiers));
    }

    private void Release(EngineKey key, InputState input)
    {
        // A release yields only a KeyChange; there is no KeyPress for a key coming up.
        _down.Remove(key);
        input.Push(new KeyChange(key, Down: false));
    }

    /// <summary>
    /// A start index equal to the count is valid and finds nothing, as happens for the last queued
    /// press.
    /// </summary>
    private static bool Contains(IReadOnlyList<EngineKey> keys, EngineKey key, int from)
    {
        for (var i = from; i < keys.Count; i++)
        {
            if (keys[i] == key)
                return true;
        }
        return false;
    }

    /// <summary>The keypad's Enter submits like the main one.</summary>
    private static EngineKey Editing(EngineKey key) => key == EngineKey.KeypadEnter ? EngineKey.Enter : key;

    /// <summary>
    /// Left and right keys count as the same modifier, and the flags combine when several are held.
    /// </summary>
    private static KeyModifiers Modifiers()
    {
        var modifiers = KeyModifiers.None;
        if (Down(KeyboardKey.LeftShift, KeyboardKey.RightShift))
            modifiers |= KeyModifiers.Shift;
        if (Down(KeyboardKey.LeftControl, KeyboardKey.RightControl))
            modifiers |= KeyModifiers.Control;
        if (Down(KeyboardKey.LeftAlt, KeyboardKey.RightAlt))
            modifiers |= KeyModifiers.Alt;
        if (Down(KeyboardKey.LeftSuper, KeyboardKey.RightSuper))
            modifiers |= KeyModifiers.Super;
        return modifiers;
    }

    private static bool Down(KeyboardKey a, KeyboardKey b) => Raylib_cs.Raylib.IsKeyDown(a) || Raylib_cs.Raylib.IsKeyDown(b);
}
