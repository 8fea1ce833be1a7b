namespace Tolvi.Engine.Core;

/// <summary>The current runtime's clock.</summary>
public static class Time
{
    private static EngineRuntime Runtime => EngineRuntime.Current;

    /// <summary>Scaled duration of this frame (of the fixed step inside <c>FixedUpdate</c>).</summary>
    public static float DeltaTime => Runtime.DeltaTime;

    public static float UnscaledDeltaTime => Runtime.UnscaledDeltaTime;

    /// <summary>Scaled seconds since start.</summary>
    public static float Now => Runtime.Time;

    public static float UnscaledNow => Runtime.UnscaledTime;

    public static float RealtimeSinceStartup => Runtime.RealtimeSinceStartup;

    public static int FrameCount => Runtime.FrameCount;

    public static float TimeScale
    {
        get => Runtime.TimeScale;
        set => Runtime.TimeScale = Math.Max(0f, value);
    }

    public static float FixedDeltaTime
    {
        get => Runtime.FixedDeltaTime;
        set => Runtime.FixedDeltaTime = value;
    }
}
