using System.Numerics;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Physics;

/// <summary>
/// A 3D shape on a scene object for ray casts (there is no simulation). It takes part while it is
/// enabled and its object is active, follows its transform, and its layer is its object's layer.
/// </summary>
public abstract class Collider : Behaviour
{
    private Vector3 _center;

    /// <summary>The shape's centre relative to the object, in local units.</summary>
    public Vector3 Center
    {
        get => _center;
        set => _center = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) ? value : throw new ArgumentException("a centre must be finite");
    }

    internal static List<Collider> AllEnabled => EngineRuntime.Current.Service<List<Collider>>();

    /// <summary>Where the ray enters the shape from outside, within <paramref name="maxDistance"/>; a ray that starts inside does not hit.</summary>
    internal abstract bool Cast(Ray ray, float maxDistance, out float distance, out Vector3 normal);

    protected internal override void OnEnable() => AllEnabled.Add(this);

    protected internal override void OnDisable() => AllEnabled.Remove(this);
}
