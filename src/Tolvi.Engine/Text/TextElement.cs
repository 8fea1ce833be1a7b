using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Text;

/// <summary>One character of a text after its tags were read, with the style in force at it.</summary>
internal struct TextElement
{
    public int Codepoint;
    public int Source;
    public Color32 Color;
    public float Size;
    public bool Bold;
    public bool Italic;
    public SpriteCharacter? Sprite;
    public FontFile? Face;
    public bool SynthesizeBold;
    public float Advance;

    public readonly bool IsNewline => Codepoint == '\n';

    public readonly bool IsWhiteSpace => Sprite is null && (Codepoint is ' ' or '\t' or 0x3000 or 0xA0 || Codepoint == '\n' || Codepoint == '\r');

    /// <summary>Han and kana: a line may break before or after any of them. Korean words, like Latin ones, break at spaces.</summary>
    public readonly bool BreaksAnywhere => Codepoint is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;
}
