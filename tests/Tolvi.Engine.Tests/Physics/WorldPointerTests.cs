/*
 * Sends pointer input through the event system and checks which object receives it when interface
 * elements and world colliders compete. WorldWithTiles builds the camera, its 2D ray caster and
 * the colliders; Click pushes the samples and runs a frame; EventRecorder components write what
 * they receive into one static list, which the tests compare in order.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Events;
using Tolvi.Engine.Input;
using Tolvi.Engine.Physics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Tests.Events;
using Tolvi.Engine.Tests.UI;

namespace Tolvi.Engine.Tests.Physics;

public class WorldPointerTests : UITest
{
    /// <summary>
    /// The list is static and outlives a test, so it is emptied before each one.
    /// </summary>
    public WorldPointerTests() => EventRecorder.Events.Clear();

    private static List<string> Events => EventRecorder.Events;

    /// <summary>A camera 10 units before the plane, 96 pixels a unit; a 2D collider with a recorder under every pixel of the screen's centre row.</summary>
    private static Camera WorldWithTiles()
    {
        var cameraObject = new SceneObject("Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        cameraObject.AddComponent<Physics2DRaycaster>();
        // Both objects on the right share one place and differ only in sorting order, which leaves
        // the drawing order to decide between them.
        foreach (var (name, x, order) in new[] { ("TileLeft", -1.5f, 0), ("TileRight", 1.5f, 0), ("ElementRight", 1.5f, 1) })
        {
            var tile = new SceneObject(name);
            tile.Transform.Position = new Vector3(x, 0, 0);
            tile.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
            tile.AddComponent<SpriteRenderer>().SortingOrder = order;
            tile.AddComponent<EventRecorder>();
        }
        return camera;
    }

    private void Click(float x, float y)
    {
        // Press and release are queued before a single frame, which must still deliver the whole
        // sequence from enter to exit.
        Runtime.Input.Push(new PointerSample(0, PointerPhase.Down, new Vector2(x, y)));
        Runtime.Input.Push(new PointerSample(0, PointerPhase.Up, new Vector2(x, y)));
        Frame();
    }

    [Fact]
    public void A_click_beside_an_interface_element_reaches_the_world_collider_and_one_on_it_stays_with_the_interface()
    {
        WorldWithTiles();
        MakeEventSystem();
        var canvas = MakeCanvas();
        // A panel over the left half of the screen only.
        MakeImage("Panel", canvas.Transform, new Vector2(-135, 0), new Vector2(270, 960)).SceneObject.AddComponent<EventRecorder>();
        Frame();

        // The screen's centre is (270, 480) and a unit is 96 pixels, so x 126 is world x -1.5:
        // over TileLeft, but also under the panel.
        Click(270 - 1.5f * 96, 480);
        Assert.Equal(["Panel:enter:0", "Panel:down:0", "Panel:up:0", "Panel:click:0", "Panel:exit:0"], Events);

        Events.Clear();
        Click(270 + 1.5f * 96, 480);
        // Of two colliders under the pointer, the one drawn on top takes the press.
        Assert.Equal(["ElementRight:enter:0", "ElementRight:down:0", "ElementRight:up:0", "ElementRight:click:0", "ElementRight:exit:0"], Events);
    }

    [Fact]
    public void The_physics_ray_casters_honour_their_event_mask_and_hit_3D_colliders()
    {
        var camera = WorldWithTiles();
        var caster2D = camera.GetComponent<Physics2DRaycaster>()!;
        var caster3D = camera.SceneObject.AddComponent<PhysicsRaycaster>();
        var ball = new SceneObject("Ball") { Layer = 4 };
        ball.Transform.Position = new Vector3(-1.5f, 0, -2);
        ball.AddComponent<SphereCollider>();
        var events = MakeEventSystem();
        Frame();
        var results = new List<RaycastResult>();
        var pointer = new PointerEventData(events) { Position = new Vector2(270 - 1.5f * 96, 480) };

        events.RaycastAll(pointer, results);
        // The ball's front is at z -2.5, 7.5 units from the camera, ahead of the tile's plane at
        // 10.
        Assert.Equal(["Ball", "TileLeft"], results.Select(r => r.SceneObject!.Name));
        Assert.Equal(new Vector3(-1.5f, 0, -2.5f), results[0].WorldPosition);

        // Each mask now selects only the layer of the other caster's target: the ball is on 4, the
        // tiles on 0. The empty result also shows that RaycastAll clears the list it is given.
        caster3D.EventMask = 1;
        caster2D.EventMask = 1 << 4;
        events.RaycastAll(pointer, results);
        Assert.Empty(results);
    }
}
