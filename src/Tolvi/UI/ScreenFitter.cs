using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.UI;

namespace Tolvi.UI;

/// <summary>
/// Designs the interface 960 units high at every aspect ratio and as wide as the screen's shape
/// needs, and shows 9.6 world units vertically; fitted at start and again whenever the screen's
/// size changes, so a landscape window gets a wider interface rather than a stretched one.
/// </summary>
public sealed class ScreenFitter : Behaviour
{
    public Camera? mainCamera;

    public CanvasScaler[]? canvasScaler;

    private (int Width, int Height) _fitted;

    protected override void Awake() => Refit();

    protected override void Update()
    {
        if (_fitted != (Screen.Width, Screen.Height))
            Refit();
    }

    private void Refit()
    {
        _fitted = (Screen.Width, Screen.Height);
        if (_fitted.Height > 0)
            FitScreen(Screen.Width / (float)Screen.Height, mainCamera, canvasScaler);
    }

    public static void FitScreen(float ratio, Camera? camera, CanvasScaler[]? canvasScaler)
    {
        if (Exists(camera))
            camera!.OrthographicSize = 4.8f;
        foreach (var scaler in canvasScaler ?? [])
        {
            if (Exists(scaler))
                scaler.ReferenceResolution = new Vector2(ratio * 960, 960);
        }
    }
}
