using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Mathematics;
using Tolvi.Engine.Tweening;

namespace Tolvi.Core;

/// <summary>
/// Setters of single coordinates of transforms, for scripts, which cannot change one component of a
/// vector in place. Each reads the vector, replaces the named components and writes it back once.
/// </summary>
public static class TransformExt
{
    /// <summary>Destroys every child's scene object, last child first; the children stay attached until the end of the frame.</summary>
    public static void DestroyAllChildren(this Transform t)
    {
        for (var i = t.ChildCount - 1; i >= 0; i--)
            EngineObject.Destroy(t.GetChild(i).SceneObject);
    }

    public static void SetPosX(this Transform t, float x) => t.Position = t.Position with { X = x };

    public static void SetPosY(this Transform t, float y) => t.Position = t.Position with { Y = y };

    public static void SetPosZ(this Transform t, float z) => t.Position = t.Position with { Z = z };

    public static void SetPosXY(this Transform t, float x, float y) => t.Position = t.Position with { X = x, Y = y };

    public static void SetLocalPosX(this Transform t, float x) => t.LocalPosition = t.LocalPosition with { X = x };

    public static void SetLocalPosY(this Transform t, float y) => t.LocalPosition = t.LocalPosition with { Y = y };

    public static void SetLocalPosZ(this Transform t, float z) => t.LocalPosition = t.LocalPosition with { Z = z };

    public static void SetLocalPosXY(this Transform t, float x, float y) => t.LocalPosition = t.LocalPosition with { X = x, Y = y };

    public static void SetAnchoredPosX(this RectTransform t, float x) => t.AnchoredPosition = t.AnchoredPosition with { X = x };

    public static void SetAnchoredPosY(this RectTransform t, float y) => t.AnchoredPosition = t.AnchoredPosition with { Y = y };

    public static void SetLocalScaleX(this Transform t, float x) => t.LocalScale = t.LocalScale with { X = x };

    public static void SetLocalScaleY(this Transform t, float y) => t.LocalScale = t.LocalScale with { Y = y };

    /// <summary>Sets x and y of the local scale to <paramref name="scale"/>; z stays.</summary>
    public static void SetLocalScaleXY(this Transform t, float scale) => t.LocalScale = t.LocalScale with { X = scale, Y = scale };

    /// <summary>Sets the local rotation to the Euler angles (current x, current y, <paramref name="rotation"/>), in degrees.</summary>
    public static void SetLocalRotationZ(this Transform t, float rotation)
    {
        var angles = EulerAngles.FromQuaternion(t.LocalRotation);
        t.LocalRotation = EulerAngles.ToQuaternion(new Vector3(angles.X, angles.Y, rotation));
    }

    /// <summary>Starts an endless, even spin about the z axis, one turn every <paramref name="onceDuration"/> seconds; kill the tween to stop it.</summary>
    public static TweenHandle DORotateLoop(this Transform t, float onceDuration) =>
        Tweens.LocalRotate(t, new Vector3(0, 0, -360), onceDuration, RotateMode.FastBeyond360)
            .SetLoops(-1, LoopType.Incremental)
            .SetEase(Ease.Linear);
}
