namespace Tolvi.Engine.Text;

/// <summary>One laid-out line: its characters (first and last index, inclusive; last &lt; first for an empty line), width and vertical metrics.</summary>
public readonly record struct TextLine(int FirstCharacter, int LastCharacter, float Width, float Ascent, float Descent, float Baseline);
