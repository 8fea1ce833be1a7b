namespace Tolvi.Engine.Core;

/// <summary>The size of what the game draws into, in pixels; set by the backend every frame.</summary>
public static class Screen
{
    public static int Width
    {
        get => EngineRuntime.Current.ScreenWidth;
        set => EngineRuntime.Current.ScreenWidth = value;
    }

    public static int Height
    {
        get => EngineRuntime.Current.ScreenHeight;
        set => EngineRuntime.Current.ScreenHeight = value;
    }
}
