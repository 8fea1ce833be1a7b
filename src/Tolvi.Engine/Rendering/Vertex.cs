/*
 * Carries per-vertex data; the constructor takes a 2D texture coordinate and fills normal, tangent
 * and the other UV sets with fixed values, while a default Vertex has everything zero.
 */
using System.Numerics;

namespace Tolvi.Engine.Rendering;

/// <summary>One vertex of a draw list or an interface mesh.</summary>
public struct Vertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector4 Uv0;
    public Vector4 Uv1;
    public Vector4 Uv2;
    public Vector4 Uv3;

    public Vertex(Vector3 position, Color32 color, Vector2 uv)
    {
        Position = position;
        Normal = -Vector3.UnitZ;
        Tangent = new Vector4(1, 0, 0, -1);
        Color = color;
        Uv0 = new Vector4(uv, 0, 0);
        Uv1 = Uv2 = Uv3 = default;
    }
}
