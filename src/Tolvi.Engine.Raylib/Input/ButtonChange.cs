using System.Numerics;

namespace Tolvi.Engine.Raylib.Input;

/// <summary>One mouse button going down or coming up where the mouse was at that moment.</summary>
internal readonly record struct ButtonChange(MouseButtons Button, bool Down, Vector2 Position);
