namespace Tolvi.Engine.Text;

/// <summary>A text-mesh text on a canvas; its glyphs are drawn at the canvas's screen scale.</summary>
public sealed class TextMeshUIText : TextMeshText
{
    protected override float PixelsPerUnit => RootCanvas?.ScaleFactor ?? 1;
}
