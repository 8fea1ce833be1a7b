namespace Tolvi.MapEditor;

/// <summary>An integer 2D vector: tile coordinates on the diamond grid.</summary>
public readonly record struct Vector2Int(int X, int Y)
{
    public override string ToString() => $"({X}, {Y})";
}
