namespace Tolvi.Engine.Scenes;

/// <summary>
/// A parsed scene or template document. Format (JSON):
/// <code>
/// { "name": "Sample", "objects": [ { "id": 1, "name": "Logo", "tag": "Untagged", "layer": 5, "active": true,
///     "rectTransform": { "AnchorMin": [0, 1], "SizeDelta": [200, 80] },   // or "transform": { "LocalPosition": [0, 0, 0] }
///     "components": [ { "id": 2, "type": "SpriteRenderer", "enabled": true,
///         "fields": { "Color": "#FFFFFFFF", "Sprite": { "asset": "Assets/Art/logo.png" }, "Target": { "ref": 1 } } } ],
///     "children": [ ... ] } ] }
/// </code>
/// A template has one root object under "root" instead of "objects".
/// </summary>
public sealed class SceneDocument
{
    public required string Name { get; init; }

    public required IReadOnlyList<DocumentObject> Objects { get; init; }

    public static SceneDocument Parse(string json, string name) => DocumentReader.Read(json, name);
}
