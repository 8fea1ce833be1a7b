namespace Tolvi.Engine.UI;

/// <summary>Where a root canvas draws.</summary>
public enum RenderMode
{
    /// <summary>On top of everything, in screen pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>In front of a camera, in its world units; behaves as an overlay when it has no camera.</summary>
    ScreenSpaceCamera,
}
