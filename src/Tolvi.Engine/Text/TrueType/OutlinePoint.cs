namespace Tolvi.Engine.Text.TrueType;

/// <summary>A point of a glyph outline in font units; off-curve points are quadratic control points.</summary>
internal readonly record struct OutlinePoint(float X, float Y, bool OnCurve);
