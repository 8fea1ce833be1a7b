namespace Tolvi.Engine.Culling;

/// <summary>One sphere whose visibility changed in this frame's evaluation.</summary>
public readonly record struct CullingGroupEvent(int Index, bool IsVisible, bool WasVisible)
{
    public bool HasBecomeVisible => IsVisible && !WasVisible;

    public bool HasBecomeInvisible => !IsVisible && WasVisible;
}
