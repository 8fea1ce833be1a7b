using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Culling;

/// <summary>
/// Bounding spheres tested against a camera's view once a frame, after <c>LateUpdate</c>; each sphere
/// whose visibility changed is reported to <see cref="OnStateChanged"/>. A sphere starts invisible,
/// so its first evaluation inside the view reports it. The group reads the array handed to
/// <see cref="SetBoundingSpheres"/> every frame, so changing an element there moves that sphere.
/// The cost grows with the spheres, not with the scene. A group lives until it is disposed.
/// </summary>
public sealed class CullingGroup : IDisposable
{
    private BoundingSphere[] _spheres = [];
    private bool[] _visible = [];
    private int _count;

    public CullingGroup()
    {
        CullingSystem.Of(EngineRuntime.Current).Add(this);
    }

    /// <summary>The camera whose view the spheres are tested against; none means the main camera. Without a camera the states stay as they are.</summary>
    public Camera? TargetCamera { get; set; }

    /// <summary>Called once for every sphere whose visibility changed.</summary>
    public Action<CullingGroupEvent>? OnStateChanged { get; set; }

    /// <summary>How many spheres of the array take part.</summary>
    public int Count => _count;

    public bool IsDisposed { get; private set; }

    /// <summary>Uses <paramref name="spheres"/> (kept, not copied); the count becomes its length.</summary>
    public void SetBoundingSpheres(BoundingSphere[] spheres)
    {
        ArgumentNullException.ThrowIfNull(spheres);
        ThrowIfDisposed();
        _spheres = spheres;
        if (_visible.Length < spheres.Length)
            Array.Resize(ref _visible, spheres.Length);
        SetBoundingSphereCount(spheres.Length);
    }

    /// <summary>Lets the first <paramref name="count"/> spheres of the array take part; spheres that join start invisible.</summary>
    public void SetBoundingSphereCount(int count)
    {
        ThrowIfDisposed();
        if (count < 0 || count > _spheres.Length)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"the sphere count must be from 0 to {_spheres.Length}, the length of the sphere array");
        for (var i = _count; i < count; i++)
            _visible[i] = false;
        _count = count;
    }

    /// <summary>Whether sphere <paramref name="index"/> was in view at the last evaluation; false outside the count or after disposal.</summary>
    public bool IsVisible(int index) => !IsDisposed && index >= 0 && index < _count && _visible[index];

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        OnStateChanged = null;
        _spheres = [];
        _count = 0;
    }

    internal void Evaluate()
    {
        var camera = TargetCamera ?? Camera.Main;
        if (camera is not { IsActiveAndEnabled: true })
            return;
        var eye = camera.Transform.Position;
        var halfHeight = camera.OrthographicSize;
        var halfWidth = Screen.Height > 0 ? halfHeight * Screen.Width / Screen.Height : halfHeight;
        // A callback may change or dispose the group: read the count afresh every sphere.
        for (var i = 0; i < _count; i++)
        {
            ref readonly var sphere = ref _spheres[i];
            var visible = InView(sphere, eye, halfWidth, halfHeight);
            if (visible == _visible[i])
                continue;
            _visible[i] = visible;
            OnStateChanged?.Invoke(new CullingGroupEvent(i, visible, !visible));
        }
    }

    /// <summary>The sphere overlaps the view's rectangle and is not wholly behind the camera.</summary>
    private static bool InView(in BoundingSphere sphere, Vector3 eye, float halfWidth, float halfHeight)
    {
        var r = sphere.Radius;
        if (sphere.Position.Z + r < eye.Z)
            return false;
        var dx = MathF.Max(MathF.Abs(sphere.Position.X - eye.X) - halfWidth, 0);
        var dy = MathF.Max(MathF.Abs(sphere.Position.Y - eye.Y) - halfHeight, 0);
        return dx * dx + dy * dy <= r * r;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);
}
