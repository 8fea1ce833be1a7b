namespace Tolvi.Engine.Core;

/// <summary>The size of what the game draws into, in pixels; set by the backend every frame.</summary>
public static class Screen
{
    public static int Width { get; set; } = 540;

    public static int Height { get; set; } = 960;
}
