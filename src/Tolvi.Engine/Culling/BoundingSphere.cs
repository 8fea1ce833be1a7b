using System.Numerics;

namespace Tolvi.Engine.Culling;

/// <summary>A sphere in world units that a culling group tests against its camera's view.</summary>
public record struct BoundingSphere(Vector3 Position, float Radius);
