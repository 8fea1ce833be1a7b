namespace Tolvi.Engine.Text;

/// <summary>
/// A rasterised glyph: coverage bytes (0…255), rows from the top. <see cref="OffsetY"/> is the
/// distance in pixels from the line's ascender down to the bitmap's top row; <see cref="OffsetX"/>
/// from the pen position to its left column.
/// </summary>
public sealed record GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, float Advance, byte[] Coverage);
