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

    /// <summary>From 0 to <see cref="EngineRuntime.MaximumTimeScale"/>; a negative value counts as 0.</summary>
    /// <exception cref="ArgumentOutOfRangeException">NaN, an infinity or a value above the maximum.</exception>
    public static float TimeScale
    {
        get => Runtime.TimeScale;
        set => Runtime.TimeScale = value < 0f ? 0f : value;
    }

    public static float FixedDeltaTime
    {
        get => Runtime.FixedDeltaTime;
        set => Runtime.FixedDeltaTime = value;
    }
}
