/*
 * Checks the glyph bitmaps that RaylibGlyphRasterizer makes from installed system fonts, and uses
 * them as the reference for the managed TrueTypeGlyphRasterizer. The tests load a face through
 * Face and rasterize single characters at a given pixel height. They compare size, placement and
 * coverage within tolerances, not pixel by pixel.
 */
using Tolvi.Engine.Raylib.Tests.Rendering;
using Tolvi.Engine.Raylib.Text;
using Tolvi.Engine.Text;
using Tolvi.Engine.Text.TrueType;

namespace Tolvi.Engine.Raylib.Tests.Text;

// Raylib is one native library whose calls are not thread-safe: never beside the window tests.
[Collection(WindowCollection.Name)]
public class RaylibGlyphRasterizerTests
{
    /// <summary>
    /// Throws when the family is not installed, so the test fails with the font's name. The index
    /// picks the face within a collection file that holds several.
    /// </summary>
    private static FontFile Face(string family)
    {
        var location = SystemFonts.Find(family) ?? throw new InvalidOperationException($"font '{family}' is not installed");
        return FontFile.Load(location.Path, location.Index);
    }

    [Theory]
    [InlineData(FontFallback.Latin, 'A')]
    [InlineData(FontFallback.Latin, 'Ж')]
    [InlineData(FontFallback.Japanese, '語')]
    [InlineData(FontFallback.Korean, '한')]
    public void Glyphs_are_drawn_without_a_window_from_single_faces_and_collections(string family, char character)
    {
        var face = Face(family);
        var bitmap = new RaylibGlyphRasterizer().Rasterize(face, character, 48);

        Assert.NotNull(bitmap);
        Assert.InRange(bitmap.Width, 10, 48);
        Assert.InRange(bitmap.Height, 10, 48);
        // Coverage holds one byte per pixel; a real glyph has both fully inked (255) and empty (0)
        // pixels in its box.
        Assert.Equal(bitmap.Width * bitmap.Height, bitmap.Coverage.Length);
        Assert.Contains(bitmap.Coverage, b => b == 255);
        Assert.Contains(bitmap.Coverage, b => b == 0);
        // The glyph's top lies below the ascender line and inside the line.
        Assert.InRange(bitmap.OffsetY, 0, 48 - bitmap.Height + 1);
    }

    [Fact]
    public void A_character_the_face_lacks_gives_no_bitmap()
    {
        // Relies on the installed Latin face having no glyph for this character.
        Assert.Null(new RaylibGlyphRasterizer().Rasterize(Face(FontFallback.Latin), '語', 32));
    }

    [Theory]
    [InlineData("Ag.é,W", 16)]
    [InlineData("Ag.é,W", 48)]
    public void The_managed_rasterizer_places_glyphs_as_the_native_one_does(string characters, int pixelHeight)
    {
        var face = Face(FontFallback.Latin);
        foreach (var character in characters)
        {
            // The face must contain each listed character, since a missing one gives null and the
            // reads below would throw.
            var native = new RaylibGlyphRasterizer().Rasterize(face, character, pixelHeight)!;
            var managed = new TrueTypeGlyphRasterizer().Rasterize(face, character, pixelHeight)!;

            // The advance must match exactly, as a difference would add up along a line of text;
            // box and offsets may differ by a pixel from rounding.
            Assert.Equal(native.Advance, managed.Advance);
            Assert.InRange(managed.OffsetX - native.OffsetX, -1, 1);
            Assert.InRange(managed.OffsetY - native.OffsetY, -1, 1);
            Assert.InRange(managed.Width - native.Width, -1, 1);
            Assert.InRange(managed.Height - native.Height, -1, 1);
            // Same ink; the native library cuts small curves into fewer chords, so it inks a little less.
            var nativeInk = native.Coverage.Sum(b => (long)b);
            var managedInk = managed.Coverage.Sum(b => (long)b);
            // For a native sum of 10,000 the managed sum may lie between 9,700 and 11,000.
            Assert.InRange(managedInk, nativeInk * 0.97, nativeInk * 1.1);
        }
    }
}
