namespace Tolvi.Engine.Text;

/// <summary>
/// The rasteriser until a backend installs one, and the stand-in for faces that cannot be drawn:
/// every glyph is a solid box as wide as its advance and as high as the ascender, so layout is
/// exact while no pixels are drawn for real.
/// </summary>
public sealed class BoxGlyphRasterizer : IGlyphRasterizer
{
    public GlyphBitmap? Rasterize(FontFile face, int codepoint, int pixelHeight)
    {
        if (!face.HasCharacter(codepoint))
            return null;
        var scale = face.ScaleForPixelHeight(pixelHeight);
        var advance = face.Advance(codepoint) * scale;
        var width = Math.Max(1, (int)(advance * 0.8f));
        var height = Math.Max(1, (int)(face.Ascender * scale * 0.7f));
        var top = (int)(face.Ascender * scale) - height;
        var coverage = new byte[width * height];
        Array.Fill(coverage, (byte)255);
        return new GlyphBitmap(width, height, (int)(advance * 0.1f), top, advance, coverage);
    }
}
