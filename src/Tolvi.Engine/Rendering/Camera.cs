using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Physics;

namespace Tolvi.Engine.Rendering;

/// <summary>
/// An orthographic camera looking down the z axis: <see cref="OrthographicSize"/> world units from
/// the screen's centre to its top edge. Its background colour clears the frame.
/// </summary>
public sealed class Camera : Behaviour
{
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Cameras with a higher depth draw later.</summary>
    public float Depth { get; set; }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var camera in Active)
            {
                if (!camera.IsAlive)
                    continue;
                if (camera.SceneObject.CompareTag("MainCamera"))
                    return camera;
                first ??= camera;
            }
            return first;
        }
    }

    public static IReadOnlyList<Camera> AllEnabled => Active;

    private static List<Camera> Active => EngineRuntime.Current.Service<List<Camera>>();

    public float PixelsPerUnit => Screen.Height / (2f * OrthographicSize);

    /// <summary>World to screen pixels in one matrix (x and y; z passes through), for drawing many points with one look at the camera.</summary>
    public Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            var eye = Transform.Position;
            var scale = PixelsPerUnit;
            return Matrix4x4.CreateTranslation(-eye.X, -eye.Y, 0) * Matrix4x4.CreateScale(scale, scale, 1) * Matrix4x4.CreateTranslation(Screen.Width / 2f, Screen.Height / 2f, 0);
        }
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var eye = Transform.Position;
        var scale = PixelsPerUnit;
        return new Vector2((world.X - eye.X) * scale + Screen.Width / 2f, (world.Y - eye.Y) * scale + Screen.Height / 2f);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var eye = Transform.Position;
        var scale = PixelsPerUnit;
        return new Vector3((screen.X - Screen.Width / 2f) / scale + eye.X, (screen.Y - Screen.Height / 2f) / scale + eye.Y, 0);
    }

    /// <summary>The ray from the camera's plane through a screen point (pixels from the bottom left), along +z.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var point = ScreenToWorldPoint(screen);
        return new Ray(new Vector3(point.X, point.Y, Transform.Position.Z), Vector3.UnitZ);
    }

    protected internal override void OnEnable() => Active.Add(this);

    protected internal override void OnDisable() => Active.Remove(this);
}
