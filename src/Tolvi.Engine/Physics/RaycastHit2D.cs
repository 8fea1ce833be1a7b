using System.Numerics;

namespace Tolvi.Engine.Physics;

/// <summary>What a 2D ray cast hit; an absent <see cref="Collider"/> means nothing was hit.</summary>
public readonly record struct RaycastHit2D
{
    /// <summary>Where the cast shape's centre was at the hit; for a ray, the point itself.</summary>
    public Vector2 Centroid { get; init; }

    public Vector2 Point { get; init; }

    /// <summary>The collider's surface normal at <see cref="Point"/>; opposite the ray for a ray that starts inside, zero for a ray meeting a collider's plane.</summary>
    public Vector2 Normal { get; init; }

    public float Distance { get; init; }

    /// <summary><see cref="Distance"/> as a fraction of the cast's distance limit; 0 for an unlimited cast.</summary>
    public float Fraction { get; init; }

    public Collider2D? Collider { get; init; }

    public bool IsHit => Collider is { IsAlive: true };
}
