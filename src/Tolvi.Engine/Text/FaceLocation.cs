namespace Tolvi.Engine.Text;

/// <summary>Where a font face lives: a file and the face's index in it (0 for a single-face file).</summary>
public readonly record struct FaceLocation(string Path, int Index, string Family);
