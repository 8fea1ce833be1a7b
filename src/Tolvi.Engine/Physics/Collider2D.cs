using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Mathematics;

namespace Tolvi.Engine.Physics;

/// <summary>
/// A 2D shape on a scene object for ray casts (there is no simulation). It lies in the plane z of its
/// object's world position and takes part while it is enabled and its object is active; it follows its
/// transform, and its layer is its object's layer.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private Vector2 _offset;
    private ColliderSet2D? _set;
    private Action<Transform>? _onMoved;

    /// <summary>The shape's centre relative to the object, in local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            MarkDirty();
        }
    }

    /// <summary>The world rectangle that holds the shape, as of the last query.</summary>
    public Bounds Bounds
    {
        get
        {
            _set?.Refresh();
            return Bounds.FromMinMax(new Vector3(WorldMin, WorldZ), new Vector3(WorldMax, WorldZ));
        }
    }

    internal int Slot { get; set; } = -1;

    internal bool Dirty { get; set; }

    internal Vector2 WorldMin { get; private protected set; }

    internal Vector2 WorldMax { get; private protected set; }

    internal float WorldZ { get; private set; }

    /// <summary>Whether the world point lies on or inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        _set?.Refresh();
        return Slot >= 0 && point.X >= WorldMin.X && point.X <= WorldMax.X && point.Y >= WorldMin.Y && point.Y <= WorldMax.Y && Contains(point);
    }

    internal void RefreshWorld(in Matrix4x4 world)
    {
        WorldZ = world.M43;
        Refresh(world);
    }

    /// <summary>Places the world shape and its rectangle (<see cref="WorldMin"/>, <see cref="WorldMax"/>) by the object's matrix.</summary>
    private protected abstract void Refresh(in Matrix4x4 world);

    /// <summary>The nearest entry of the ray into the world shape within <paramref name="maxDistance"/>; a ray from inside enters at 0.</summary>
    internal bool Cast(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        if (Contains(origin))
        {
            distance = 0;
            normal = -direction;
            return true;
        }
        return CastFromOutside(origin, direction, maxDistance, out distance, out normal);
    }

    private protected abstract bool CastFromOutside(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal);

    internal abstract bool Contains(Vector2 point);

    private protected void MarkDirty()
    {
        if (_set is not null && !Dirty)
        {
            Dirty = true;
            _set.MarkDirty(this);
        }
    }

    protected internal override void OnEnable()
    {
        _set = EngineRuntime.Current.Service<ColliderSet2D>();
        _set.Add(this);
        _onMoved ??= _ => MarkDirty();
        Transform.TransformChanged += _onMoved;
    }

    protected internal override void OnDisable()
    {
        Transform.TransformChanged -= _onMoved;
        _set?.Remove(this);
        _set = null;
    }

    /// <summary>A point of the object's local plane in the world.</summary>
    private protected static Vector2 ToWorld(in Matrix4x4 m, Vector2 local) =>
        new(local.X * m.M11 + local.Y * m.M21 + m.M41, local.X * m.M12 + local.Y * m.M22 + m.M42);
}
