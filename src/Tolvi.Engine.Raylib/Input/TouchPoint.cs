using System.Numerics;

namespace Tolvi.Engine.Raylib.Input;

/// <summary>One finger on the screen in one frame, in y-up screen pixels.</summary>
internal readonly record struct TouchPoint(int Id, Vector2 Position);
