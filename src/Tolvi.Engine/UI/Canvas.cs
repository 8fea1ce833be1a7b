using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.UI;

/// <summary>
/// The root of an interface. A root canvas covers the screen: its rectangle is the screen size over
/// <see cref="ScaleFactor"/>, so a child anchored to its corners follows every window resize. An
/// overlay canvas's world space is screen pixels (origin bottom-left, y up); a camera canvas stands
/// in front of <see cref="WorldCamera"/>, one canvas unit being <see cref="ScaleFactor"/> pixels.
/// A canvas below another one is part of its parent's drawing.
/// </summary>
public sealed class Canvas : Behaviour
{
    private Vector2 _appliedScreen = new(-1, -1);
    private float _appliedScale = -1;
    private Vector3 _appliedPosition;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public Camera? WorldCamera { get; set; }

    /// <summary>Distance of a camera canvas in front of its camera; it only orders drawing.</summary>
    public float PlaneDistance { get; set; } = 100;

    /// <summary>Among canvases of the same kind, higher orders draw later and are hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Interface pixels per unit that sprites are measured against (a sprite's native size).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100;

    public AdditionalShaderChannels AdditionalShaderChannels { get; set; }

    /// <summary>Screen pixels per canvas unit; a <see cref="CanvasScaler"/> sets it.</summary>
    public float ScaleFactor { get; set; } = 1;

    public RectTransform RectTransform => SceneObject.RectTransform!;

    internal CanvasDrawing Drawing { get; } = new();

    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { } canvas)
                    root = canvas;
            }
            return root;
        }
    }

    /// <summary>The camera that turns this canvas's world points into screen points; null for an overlay.</summary>
    public Camera? EventCamera => RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { IsAlive: true } camera ? camera : null;

    /// <summary>Screen pixels of a world point of this canvas.</summary>
    public Vector2 WorldToScreen(Vector3 world) => EventCamera is { } camera ? camera.WorldToScreenPoint(world) : new Vector2(world.X, world.Y);

    /// <summary>The world point of this canvas's plane under a screen point.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        if (EventCamera is not { } camera)
            return new Vector3(screen, 0);
        var world = camera.ScreenToWorldPoint(screen);
        return world with { Z = Transform.Position.Z };
    }

    internal override void OnAttached()
    {
        if (SceneObject.RectTransform is null)
            SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => CanvasSystem.Of(EngineRuntime.Current).Add(this);

    protected internal override void OnDisable() => CanvasSystem.Of(EngineRuntime.Current).Remove(this);

    /// <summary>Sizes and places a root canvas over the screen; changes nothing when the screen did not change.</summary>
    internal void FitToScreen()
    {
        if (!IsRootCanvas)
            return;
        var screen = new Vector2(Screen.Width, Screen.Height);
        var scale = ScaleFactor > 0 ? ScaleFactor : 1;
        Vector3 position;
        float worldScale;
        if (EventCamera is { } camera)
        {
            var eye = camera.Transform.Position;
            position = new Vector3(eye.X, eye.Y, eye.Z + PlaneDistance);
            worldScale = scale / camera.PixelsPerUnit;
        }
        else
        {
            position = new Vector3(screen / 2, 0);
            worldScale = scale;
        }
        if (screen == _appliedScreen && scale == _appliedScale && position == _appliedPosition && Transform.LocalScale.X == worldScale)
            return;
        _appliedScreen = screen;
        _appliedScale = scale;
        _appliedPosition = position;
        var rect = RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = screen / scale;
        rect.LocalRotation = Quaternion.Identity;
        rect.LocalScale = new Vector3(worldScale, worldScale, 1);
        rect.LocalPosition = position;
    }
}
