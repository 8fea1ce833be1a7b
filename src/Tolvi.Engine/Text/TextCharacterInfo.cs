using System.Numerics;

namespace Tolvi.Engine.Text;

/// <summary>
/// The layout of one character of a text (tags do not count): whether it has a quad, where that
/// quad's first vertex is in the mesh of its material, its baseline and its corners.
/// </summary>
public struct TextCharacterInfo
{
    /// <summary>The Unicode code point; 0xFFFC for an inline sprite.</summary>
    public int Character;

    /// <summary>Position of the character in the source text.</summary>
    public int Index;

    public bool IsVisible;

    public bool IsSprite;

    /// <summary>Index of the quad's first vertex in the mesh of <see cref="MaterialReferenceIndex"/>; corners run bottom-left, top-left, top-right, bottom-right.</summary>
    public int VertexIndex;

    public int MaterialReferenceIndex;

    public int LineNumber;

    /// <summary>Height of the character's baseline in the widget's space.</summary>
    public float Baseline;

    public Vector2 BottomLeft;

    public Vector2 TopRight;

    /// <summary>Where the pen stood before the character and after it.</summary>
    public float Origin;

    public float XAdvance;
}
