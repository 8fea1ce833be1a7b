using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Tweening;

/// <summary>
/// The tweening library: move, scale, colour and rotation tweens of scene objects and interface
/// graphics, and sequences of them.
/// A tween reads its start value when it starts (after its delay) and stops by itself when its
/// target is destroyed.
/// </summary>
public static class Tweens
{
    /// <summary>The easing of tweens that set none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private static TweenRunner Runner => TweenRunner.Of(EngineRuntime.Current);

    /// <summary>Number of running tweens.</summary>
    public static int ActiveCount => Runner.ActiveCount;

    /// <summary>Number of finished tweens waiting in the pools for reuse.</summary>
    public static int PooledCount => Runner.ScalePool.Count + Runner.ColorPool.Count + Runner.RotatePool.Count + Runner.MovePool.Count;

    /// <summary>Tweens the world position.</summary>
    public static TweenHandle Move(Transform transform, Vector3 end, float duration) => StartMove(transform, end, duration, MoveSpace.World);

    /// <summary>Tweens the position relative to the parent.</summary>
    public static TweenHandle LocalMove(Transform transform, Vector3 end, float duration) => StartMove(transform, end, duration, MoveSpace.Local);

    /// <summary>Tweens the anchored position of an interface element.</summary>
    public static TweenHandle AnchorMove(RectTransform transform, Vector2 end, float duration) => StartMove(transform, new Vector3(end, 0), duration, MoveSpace.Anchored);

    public static TweenHandle Scale(Transform transform, Vector3 end, float duration)
    {
        var runner = Runner;
        var tween = runner.ScalePool.Count > 0 ? runner.ScalePool.Pop() : new ScaleTween();
        tween.Set(transform, end, duration);
        return runner.Start(tween);
    }

    public static TweenHandle Scale(Transform transform, float end, float duration) => Scale(transform, new Vector3(end, end, end), duration);

    /// <summary>Tweens the colour of a graphic (an image or a text).</summary>
    public static TweenHandle Color(Graphic graphic, Color end, float duration)
    {
        var runner = Runner;
        var tween = runner.ColorPool.Count > 0 ? runner.ColorPool.Pop() : new ColorTween();
        tween.Set(graphic, end, duration);
        return runner.Start(tween);
    }

    /// <summary>Tweens only the alpha of a graphic's colour.</summary>
    public static TweenHandle Fade(Graphic graphic, float alpha, float duration) => Color(graphic, graphic.Color with { A = alpha }, duration);

    /// <summary>Tweens the colour of a sprite in the world.</summary>
    public static TweenHandle Color(SpriteRenderer sprite, Color end, float duration)
    {
        var runner = Runner;
        var tween = runner.ColorPool.Count > 0 ? runner.ColorPool.Pop() : new ColorTween();
        tween.Set(sprite, end, duration);
        return runner.Start(tween);
    }

    /// <summary>Tweens only the alpha of a sprite's colour.</summary>
    public static TweenHandle Fade(SpriteRenderer sprite, float alpha, float duration) => Color(sprite, sprite.Color with { A = alpha }, duration);

    /// <summary>An empty sequence: add tweens and calls to it in the frame it was made, before it starts.</summary>
    public static TweenSequence Sequence()
    {
        var tween = new SequenceTween();
        tween.Set();
        return new TweenSequence(Runner.Start(tween));
    }

    /// <summary>Tweens the world rotation to Euler angles <paramref name="end"/> (degrees).</summary>
    public static TweenHandle Rotate(Transform transform, Vector3 end, float duration, RotateMode mode = RotateMode.Fast) => StartRotate(transform, end, duration, mode, false);

    /// <summary>Tweens the local rotation to Euler angles <paramref name="end"/> (degrees).</summary>
    public static TweenHandle LocalRotate(Transform transform, Vector3 end, float duration, RotateMode mode = RotateMode.Fast) => StartRotate(transform, end, duration, mode, true);

    /// <summary>Kills the tweens of one target (a transform or a graphic); returns how many.</summary>
    public static int Kill(EngineObject target, bool complete = false) => Runner.KillTarget(target, complete);

    /// <summary>Kills every tween, without completion callbacks, and drops the pools.</summary>
    public static void KillAll() => Runner.KillAll();

    private static TweenHandle StartMove(Transform transform, Vector3 end, float duration, MoveSpace space)
    {
        var runner = Runner;
        var tween = runner.MovePool.Count > 0 ? runner.MovePool.Pop() : new MoveTween();
        tween.Set(transform, end, duration, space);
        return runner.Start(tween);
    }

    private static TweenHandle StartRotate(Transform transform, Vector3 end, float duration, RotateMode mode, bool local)
    {
        var runner = Runner;
        var tween = runner.RotatePool.Count > 0 ? runner.RotatePool.Pop() : new RotateTween();
        tween.Set(transform, end, duration, mode, local);
        return runner.Start(tween);
    }
}
