using System.Numerics;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Scenes;

/// <summary>A stored scene-object hierarchy (a document with one root) that is instantiated into the scene.</summary>
public sealed class Template : EngineObject
{
    private readonly SceneDocument _document;

    public Template(SceneDocument document)
        : base(document.Name)
    {
        if (document.Objects.Count != 1)
            throw new DocumentException(document.Name, "", $"a template has exactly one root object, not {document.Objects.Count}");
        _document = document;
    }

    public static Template Parse(string json, string name) => new(SceneDocument.Parse(json, name));

    /// <summary>A new copy under <paramref name="parent"/> (a root of the active scene when null), placed as authored.</summary>
    public SceneObject Instantiate(Transform? parent = null) => Build(parent, null);

    /// <summary>A new copy at a world position and rotation.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) => Build(parent, (position, rotation));

    private SceneObject Build(Transform? parent, (Vector3 Position, Quaternion Rotation)? placement)
    {
        var runtime = EngineRuntime.Current;
        var activation = runtime.BeginActivationBatch();
        List<SceneObject> roots;
        try
        {
            roots = DocumentBuilder.Build(_document, _document.Objects, runtime.Scenes.Active, parent);
        }
        catch
        {
            activation.Abandon();
            throw;
        }
        var instance = roots[0];
        instance.SourceTemplate = this;
        if (placement is { } place)
        {
            instance.Transform.Rotation = place.Rotation;
            instance.Transform.Position = place.Position;
        }
        activation.Complete();
        return instance;
    }
}
