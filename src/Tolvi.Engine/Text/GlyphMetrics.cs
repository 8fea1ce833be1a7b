namespace Tolvi.Engine.Text;

/// <summary>
/// Size and placement of a sprite glyph in pixels: the bearing X runs from the pen to the
/// picture's left edge, the bearing Y from the baseline up to its top edge.
/// </summary>
public readonly record struct GlyphMetrics(float Width, float Height, float HorizontalBearingX, float HorizontalBearingY, float HorizontalAdvance);
