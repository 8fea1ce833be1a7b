using Tolvi.Engine.Core;

namespace Tolvi.Engine.UI;

/// <summary>Base of the masks: they need a rect transform, and switching one on or off changes what the canvas draws.</summary>
public abstract class MaskBehaviour : Behaviour
{
    internal override void OnAttached()
    {
        if (SceneObject.RectTransform is null)
            SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => Invalidate();

    protected internal override void OnDisable() => Invalidate();

    /// <summary>Makes the canvases walk their graphics again at the next drawing.</summary>
    protected static void Invalidate() => CanvasSystem.Of(EngineRuntime.Current).InvalidateDrawing();
}
