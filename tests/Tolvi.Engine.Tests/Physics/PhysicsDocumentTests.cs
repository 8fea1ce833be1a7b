/*
 * Loads scenes from JSON text and checks what the physics fields turn into: layers given by name
 * or number, collider sizes and offsets, and the errors logged for bad values. Each test parses a
 * document, loads it through SceneManager, runs one frame, then reads the log and queries the live
 * objects. The constructor registers the component types and layer names that the documents refer
 * to.
 */
using System.Numerics;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Physics;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Physics;

public class PhysicsDocumentTests : EngineTest
{
    public PhysicsDocumentTests()
    {
        PhysicsComponents.Register();
        PhysicsLayers.Current.Configure(["Default", "IgnoreRaycast", "UI", "Tile"]);
    }

    [Fact]
    public void Layers_are_named_in_documents_and_an_unknown_name_is_reported_while_the_rest_loads()
    {
        const string json = """
            { "objects": [
              { "name": "Tile", "layer": "Tile", "transform": { "LocalPosition": [2, 0, 0] },
                "components": [ { "type": "BoxCollider2D", "fields": { "Size": [2, 2], "Offset": [0, 1] } } ] },
              { "name": "Stray", "layer": "Fog",
                "components": [ { "type": "CircleCollider2D", "fields": { "Radius": 0.25 } } ] },
              { "name": "Numbered", "layer": 2 } ] }
            """;
        SceneManager.LoadScene(SceneDocument.Parse(json, "Board.scene.json"));
        Frame();

        Assert.Equal(3, SceneManager.Find("Tile")!.Layer);
        Assert.Equal(0, SceneManager.Find("Stray")!.Layer);
        Assert.Equal(2, SceneManager.Find("Numbered")!.Layer);
        var error = Assert.Single(LogLines, l => l.Level == LogLevel.Error).Message;
        Assert.Contains("Board.scene.json", error);
        Assert.Contains("objects[1].layer", error);
        Assert.Contains("unknown physics layer 'Fog'", error);
        // The box sits at x 2 with size 2 and offset (0, 1), so it spans x 1 to 3 and y 0 to 2.
        // The ray at y 1.5 enters at distance 1; without the offset the box would end at y 1 and
        // be missed.
        var hit = Physics2D.Raycast(new Vector2(0, 1.5f), Vector2.UnitX, 10, LayerMask.GetMask("Tile"));
        Assert.Equal(("Tile", 1f), (hit.Collider?.SceneObject.Name, hit.Distance));
        // The object with the unknown layer falls back to layer 0 but keeps its collider.
        Assert.True(SceneManager.Find("Stray")!.GetComponent<CircleCollider2D>()!.OverlapPoint(new Vector2(0.2f, 0)));
    }

    [Fact]
    public void A_negative_size_is_refused_with_the_place()
    {
        const string json = """{ "objects": [ { "name": "Bad", "components": [ { "type": "BoxCollider2D", "fields": { "Size": [-1, 2] } } ] } ] }""";
        SceneManager.LoadScene(SceneDocument.Parse(json, "Bad.scene.json"));
        Frame();

        var error = Assert.Single(LogLines, l => l.Level == LogLevel.Error).Message;
        Assert.Contains("objects[0].components[0].fields.Size", error);
        Assert.Contains("cannot be negative", error);
    }
}
