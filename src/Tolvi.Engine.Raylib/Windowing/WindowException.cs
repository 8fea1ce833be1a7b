namespace Tolvi.Engine.Raylib.Windowing;

/// <summary>The window could not be opened or used.</summary>
public sealed class WindowException(string message) : Exception(message);
