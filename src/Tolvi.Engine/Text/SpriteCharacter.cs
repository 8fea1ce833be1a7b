namespace Tolvi.Engine.Text;

/// <summary>A named entry of a sprite asset that rich text reaches with a sprite tag; it shows one glyph.</summary>
public sealed class SpriteCharacter
{
    public string Name { get; set; } = "";

    public int GlyphIndex { get; set; }

    public float Scale { get; set; } = 1;

    /// <summary>The glyph found by <see cref="SpriteAsset.UpdateLookupTables"/>.</summary>
    public SpriteGlyph? Glyph { get; internal set; }
}
