using System.Numerics;

namespace Tolvi.Engine.Physics;

/// <summary>What a 3D ray cast hit; an absent <see cref="Collider"/> means nothing was hit.</summary>
public readonly record struct RaycastHit
{
    public Vector3 Point { get; init; }

    /// <summary>The surface normal at <see cref="Point"/>, of length 1.</summary>
    public Vector3 Normal { get; init; }

    public float Distance { get; init; }

    /// <summary>The triangle hit on a mesh; −1 for the box and sphere colliders, which have none.</summary>
    public int FaceIndex { get; init; }

    /// <summary>Texture coordinates at the hit; zero for colliders without a mesh.</summary>
    public Vector2 TextureCoord { get; init; }

    public Collider? Collider { get; init; }

    public bool IsHit => Collider is { IsAlive: true };
}
