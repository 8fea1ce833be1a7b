namespace Tolvi.Engine.Scenes;

/// <summary>Where an <see cref="IAuthoredCheck"/> reports its problems: each one is logged as an error naming the document and the place.</summary>
public sealed class AuthoredReport(string document, string path)
{
    public string Document { get; } = document;

    /// <summary>The place of the checked value in the document.</summary>
    public string Path { get; } = path;

    public int Count { get; private set; }

    /// <summary>Reports a problem at <paramref name="place"/>, relative to <see cref="Path"/> (empty for the value itself).</summary>
    public void Problem(string place, string problem)
    {
        Count++;
        var at = place.Length == 0 ? Path : place.StartsWith('[') ? Path + place : $"{Path}.{place}";
        new DocumentException(Document, at, problem).Report();
    }
}
