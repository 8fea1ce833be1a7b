namespace Tolvi.UI;

/// <summary>Whether the points of a flight are world positions or positions relative to the parent.</summary>
public enum EBezierPosType
{
    Local = 0,
    World = 1,
}
