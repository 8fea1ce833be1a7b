/*
 * Flips a sprite between two colours: Start records the colour to return to, then Update runs the
 * frame's pointer samples through Hits and toggles on each press that lands.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Input;
using Tolvi.Engine.Rendering;

namespace Tolvi.Demo;

/// <summary>Switches a sprite between its own colour and <see cref="PressedColor"/> each time a pointer goes down on it.</summary>
public sealed class PressTint : Behaviour
{
    private Color _restColor;

    public SpriteRenderer? Target { get; set; }

    public Color PressedColor { get; set; } = Color.White;

    public bool IsPressed { get; private set; }

    protected override void Start()
    {
        if (Target is null)
            throw new InvalidOperationException($"{nameof(PressTint)} on '{SceneObject.Name}' has no {nameof(Target)}.");
        // Read once, so a colour given to the sprite later is lost at the next toggle.
        _restColor = Target.Color;
    }

    protected override void Update()
    {
        if (Target is not { IsAlive: true } target || Camera.Main is not { } camera)
            return;
        foreach (var sample in EngineRuntime.Current.Input.FrameSamples)
        {
            if (sample.Phase != PointerPhase.Down || !Hits(target, camera, sample.Position))
                continue;
            // Two hits in one frame toggle twice and cancel out.
            IsPressed = !IsPressed;
            target.Color = IsPressed ? PressedColor : _restColor;
        }
    }

    private static bool Hits(SpriteRenderer target, Camera camera, Vector2 screen)
    {
        // Testing in the sprite's local space lets LocalBounds serve however the sprite is moved,
        // turned or scaled.
        var local = target.Transform.InverseTransformPoint(camera.ScreenToWorldPoint(screen));
        return target.LocalBounds.Contains(new Vector2(local.X, local.Y));
    }
}
