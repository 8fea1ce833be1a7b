using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Text;

/// <summary>
/// Pictures that text-mesh texts show inline: a sprite sheet, the material that draws it, glyphs
/// (rectangles with metrics) and named characters referring to glyphs. A tag
/// &lt;sprite name="x"&gt; shows the character named x, &lt;sprite=n&gt; the n-th character.
/// Call <see cref="UpdateLookupTables"/> after changing the tables.
/// </summary>
public sealed class SpriteAsset : EngineObject
{
    private readonly Dictionary<string, SpriteCharacter> _byName = new(StringComparer.Ordinal);

    public SpriteAsset(string name = "Sprite Asset")
        : base(name)
    {
    }

    public Texture2D? SpriteSheet { get; set; }

    /// <summary>The material of the inline pictures (the sprite shader); null draws with the text's own.</summary>
    public Material? Material { get; set; }

    /// <summary>Pixels per em of the pictures; 0 scales each picture to the font size by its own height.</summary>
    public float PointSize { get; set; }

    public List<SpriteGlyph> GlyphTable { get; } = [];

    public List<SpriteCharacter> CharacterTable { get; } = [];

    /// <summary>Links characters to glyphs and indexes them by name (the first of a name wins).</summary>
    public void UpdateLookupTables()
    {
        _byName.Clear();
        foreach (var character in CharacterTable)
        {
            character.Glyph = GlyphTable.Find(g => g.Index == character.GlyphIndex);
            _byName.TryAdd(character.Name, character);
        }
    }

    public SpriteCharacter? Find(string name) => _byName.TryGetValue(name, out var character) && character.Glyph is not null ? character : null;

    public SpriteCharacter? Get(int index) => index >= 0 && index < CharacterTable.Count && CharacterTable[index].Glyph is not null ? CharacterTable[index] : null;
}
