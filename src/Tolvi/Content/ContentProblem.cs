namespace Tolvi.Content;

/// <summary>A fault of the content source, at a file and, where known, a line, written the way editors jump to: "FILE:LINE: message".</summary>
public sealed record ContentProblem(string File, int? Line, string Message)
{
    public override string ToString() => Line is { } line ? $"{File}:{line}: {Message}" : $"{File}: {Message}";
}
