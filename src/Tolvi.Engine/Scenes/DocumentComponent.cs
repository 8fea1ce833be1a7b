using System.Text.Json;

namespace Tolvi.Engine.Scenes;

/// <summary>One component of a document object: its registered type, optional id and authored fields.</summary>
public sealed class DocumentComponent
{
    public int? Id { get; init; }

    public required string Type { get; init; }

    public bool Enabled { get; init; } = true;

    public IReadOnlyList<KeyValuePair<string, JsonElement>> Fields { get; init; } = [];

    /// <summary>Where the component stands in its document, for messages.</summary>
    public required string Path { get; init; }
}
