using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Scenes;

/// <summary>A scene or template document that cannot be read or built, with the place where it went wrong.</summary>
public sealed class DocumentException(string document, string path, string problem, Exception? inner = null)
    : Exception($"Document '{document}'{(path.Length > 0 ? " at " + path : "")}: {problem}", inner)
{
    public string Document { get; } = document;

    public string Path { get; } = path;

    public string Problem { get; } = problem;

    /// <summary>Reports a problem the document loads despite: to the log, or to the check that collects them.</summary>
    internal void Report()
    {
        if (EngineRuntime.Current.DocumentProblems is { } collect)
            collect(this);
        else
            Log.Error(Message);
    }
}
