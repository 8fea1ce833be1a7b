namespace Tolvi.Engine.Scenes;

/// <summary>A scene or template document that cannot be read or built, with the place where it went wrong.</summary>
public sealed class DocumentException(string document, string path, string problem, Exception? inner = null)
    : Exception($"Document '{document}'{(path.Length > 0 ? " at " + path : "")}: {problem}", inner)
{
    public string Document { get; } = document;

    public string Path { get; } = path;

    public string Problem { get; } = problem;
}
