using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Text;

/// <summary>The result of a text layout; its lists are reused by the next layout of the same generator.</summary>
public sealed class TextLayout
{
    public List<TextCharacterInfo> Characters { get; } = [];

    public List<TextLine> Lines { get; } = [];

    public List<GlyphQuad> Quads { get; } = [];

    /// <summary>Textures of the quads: atlas pages and sprite sheets; a quad's texture index points here.</summary>
    public List<Texture2D> Textures { get; } = [];

    /// <summary>For each texture, the material it asks for (a sprite asset's), or null for the text's own.</summary>
    public List<Material?> Materials { get; } = [];

    /// <summary>Width of the widest line.</summary>
    public float Width { get; internal set; }

    /// <summary>Height of all lines together.</summary>
    public float Height { get; internal set; }

    /// <summary>The box around every drawn quad (empty when nothing is drawn).</summary>
    public RectangleF Bounds { get; internal set; }

    /// <summary>True when wrapping split a word that is wider than the line.</summary>
    public bool BreaksWord { get; internal set; }

    internal void Clear()
    {
        Characters.Clear();
        Lines.Clear();
        Quads.Clear();
        Textures.Clear();
        Materials.Clear();
        Width = Height = 0;
        Bounds = default;
        BreaksWord = false;
    }
}
