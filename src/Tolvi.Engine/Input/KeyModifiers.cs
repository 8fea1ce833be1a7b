namespace Tolvi.Engine.Input;

/// <summary>Modifier keys held with a key press.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,

    /// <summary>The system key (Command on macOS), which stands for Control in shortcuts there.</summary>
    Super = 8,
}
