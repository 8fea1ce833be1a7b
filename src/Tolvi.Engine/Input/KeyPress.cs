namespace Tolvi.Engine.Input;

/// <summary>
/// One key press (a held key repeating counts again) or one typed character (<see cref="Key"/> is
/// <see cref="Input.Key.None"/> and <see cref="Character"/> the Unicode code point), as the backend reported them.
/// </summary>
public readonly record struct KeyPress(Key Key, KeyModifiers Modifiers = KeyModifiers.None, int Character = 0)
{
    public static KeyPress Typed(int character) => new(Key.None, KeyModifiers.None, character);

    public bool IsCharacter => Key == Key.None;

    /// <summary>Whether Control (or the system key) is held: the shortcut modifier.</summary>
    public bool IsShortcut => (Modifiers & (KeyModifiers.Control | KeyModifiers.Super)) != 0;

    public bool IsShift => (Modifiers & KeyModifiers.Shift) != 0;
}
