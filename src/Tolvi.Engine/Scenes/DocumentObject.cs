using System.Text.Json;

namespace Tolvi.Engine.Scenes;

/// <summary>One scene object of a document, with its components and children.</summary>
public sealed class DocumentObject
{
    public int? Id { get; init; }

    public required string Name { get; init; }

    public string Tag { get; init; } = Core.SceneObject.Untagged;

    public int Layer { get; init; }

    public bool Active { get; init; } = true;

    public bool RectTransform { get; init; }

    /// <summary>Authored fields of the transform (or rect transform).</summary>
    public IReadOnlyList<KeyValuePair<string, JsonElement>> TransformFields { get; init; } = [];

    public IReadOnlyList<DocumentComponent> Components { get; init; } = [];

    public IReadOnlyList<DocumentObject> Children { get; init; } = [];

    public required string Path { get; init; }
}
