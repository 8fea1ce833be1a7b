namespace Tolvi.Engine.Raylib.Input;

/// <summary>The mouse buttons held in one frame.</summary>
[Flags]
internal enum MouseButtons
{
    None = 0,
    Left = 1,
    Right = 2,
    Middle = 4,
}
