using System.Numerics;

namespace Tolvi.UI;

/// <summary>A flight along a cubic curve in the plane: start, two control points, end, and how to read them.</summary>
public sealed class BezierConfig
{
    public Vector2 control1;

    public Vector2 control2;

    public Vector2 to;

    public Vector2 from;

    public EBezierPosType posType = EBezierPosType.World;

    public EBezierEaseType easeType = EBezierEaseType.Linear;
}
