namespace Tolvi.Engine.Input;

/// <summary>The keys that text editing reacts to; <see cref="None"/> marks a typed character.</summary>
public enum Key
{
    None,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Enter,
    Escape,
    Tab,
    A,
    C,
    V,
    X,
}
