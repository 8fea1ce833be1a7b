/*
 * Polls the native keyboard state and pushes what it finds into the engine's InputState. Read
 * takes the modifiers once, walks the key table, then empties the queue of typed characters. Key
 * presses therefore reach the input before the frame's text, whatever order they were typed in.
 */
using Raylib_cs;
using Tolvi.Engine.Input;
using EngineKey = Tolvi.Engine.Input.Key;

namespace Tolvi.Engine.Raylib.Input;

/// <summary>
/// Hands the frame's typed characters (as the window's text input delivers them, no input method)
/// and presses of the editing keys (repeats included) and the function keys to the engine's input.
/// </summary>
internal static class KeyboardReader
{
    /// <summary>
    /// Table order is the order in which presses of one frame are pushed. Both Enter keys map to
    /// the same engine key. Whether a key repeats depends on its EngineKey value being below F1,
    /// not on its place here.
    /// </summary>
    private static readonly (KeyboardKey Native, EngineKey Key)[] Keys =
    [
        (KeyboardKey.Backspace, EngineKey.Backspace),
        (KeyboardKey.Delete, EngineKey.Delete),
        (KeyboardKey.Left, EngineKey.Left),
        (KeyboardKey.Right, EngineKey.Right),
        (KeyboardKey.Up, EngineKey.Up),
        (KeyboardKey.Down, EngineKey.Down),
        (KeyboardKey.Home, EngineKey.Home),
        (KeyboardKey.End, EngineKey.End),
        (KeyboardKey.Enter, EngineKey.Enter),
        (KeyboardKey.KpEnter, EngineKey.Enter),
        (KeyboardKey.Escape, EngineKey.Escape),
        (KeyboardKey.Tab, EngineKey.Tab),
        (KeyboardKey.A, EngineKey.A),
        (KeyboardKey.C, EngineKey.C),
        (KeyboardKey.V, EngineKey.V),
        (KeyboardKey.X, EngineKey.X),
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
    ];

    /// <summary>
    /// Meant for one call per frame: a second call in the same frame would push the same key
    /// presses again, though the characters would already be gone.
    /// </summary>
    public static void Read(InputState input)
    {
        var modifiers = Modifiers();
        foreach (var (native, key) in Keys)
        {
            // A held function key toggles once; a held editing key repeats.
            if (Raylib_cs.Raylib.IsKeyPressed(native) || (key < EngineKey.F1 && Raylib_cs.Raylib.IsKeyPressedRepeat(native)))
                input.Push(new KeyPress(key, modifiers));
        }
        // Characters typed with the shortcut modifier are shortcuts, not text.
        var shortcut = (modifiers & (KeyModifiers.Control | KeyModifiers.Super)) != 0;
        // Each call takes one character off the queue, and 0 means it is empty. With Control held,
        // C still arrives as a key press carrying that modifier, but its characters are taken and
        // dropped. Shift and Alt alone do not hold text back.
        for (var character = Raylib_cs.Raylib.GetCharPressed(); character != 0; character = Raylib_cs.Raylib.GetCharPressed())
        {
            if (!shortcut)
                input.Push(KeyPress.Typed(character));
        }
    }

    private static KeyModifiers Modifiers()
    {
        // Flags combine, so left Shift with right Control gives Shift | Control.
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

    /// <summary>
    /// Either side of the keyboard counts as the same modifier.
    /// </summary>
    private static bool Down(KeyboardKey a, KeyboardKey b) => Raylib_cs.Raylib.IsKeyDown(a) || Raylib_cs.Raylib.IsKeyDown(b);
}
