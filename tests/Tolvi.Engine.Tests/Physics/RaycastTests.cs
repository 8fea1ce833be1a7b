/*
 * Checks ray queries against colliders: 2D rays within the plane, 3D rays against boxes and
 * spheres, and 3D rays crossing the flat planes of 2D colliders. The tests place colliders through
 * Make and then query the static Physics2D and Physics3D classes, which find them without being
 * handed a list. A mask has one bit per layer number, so the constructor's layer order must agree
 * with the numbers the tests pass. Expected distances follow from position, size and scale.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Physics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Physics;

public class RaycastTests : EngineTest
{
    /// <summary>
    /// A name's position in this list is its layer number, so reordering breaks the numeric layers
    /// given to Make as well as the lookups by name.
    /// </summary>
    public RaycastTests()
    {
        PhysicsLayers.Current.Configure(["Default", "IgnoreRaycast", "UI", "Tile", "Element"]);
    }

    private static T Make<T>(string name, Vector3 position, int layer = 0) where T : Component, new()
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = position;
        return go.AddComponent<T>();
    }

    /// <summary>A row along +x: a box at x 3, a circle at x 6, a triangle at x 9, each on its own layer.</summary>
    private void Row()
    {
        Make<BoxCollider2D>("Box", new Vector3(3, 0, 0), layer: 3).Size = new Vector2(2, 2);
        Make<CircleCollider2D>("Circle", new Vector3(6, 0, 0), layer: 4).Radius = 1;
        Make<PolygonCollider2D>("Triangle", new Vector3(9, 0, 0)).Points = [new(-1, -1), new(1, 0), new(-1, 1)];
    }

    /// <summary>
    /// The near edges lie at x 2, 5 and 8, each centre less 1. Shifts bind before |, so 1 &lt;&lt;
    /// 4 | 1 takes layers 4 and 0 and leaves out the box. Fraction is distance over limit, 8 / 20 =
    /// 0.4, and 0 for an infinite limit; 7.9 stops just short of the triangle.
    /// </summary>
    [Theory]
    [InlineData(-1, float.PositiveInfinity, "Box", 2f, 0f)]
    [InlineData(1 << 4 | 1, float.PositiveInfinity, "Circle", 5f, 0f)]
    [InlineData(1 << 0, float.PositiveInfinity, "Triangle", 8f, 0f)]
    [InlineData(1 << 0, 20f, "Triangle", 8f, 0.4f)]
    [InlineData(1 << 0, 7.9f, null, 0f, 0f)]
    [InlineData(0, float.PositiveInfinity, null, 0f, 0f)]
    public void A_2D_ray_reports_the_nearest_collider_on_the_masked_layers_within_the_limit(int mask, float limit, string? expected, float distance, float fraction)
    {
        Row();

        // The direction is 5 long, yet the distance comes out in world units: its length must not
        // scale the result.
        var hit = Physics2D.Raycast(Vector2.Zero, new Vector2(5, 0), limit, mask);

        Assert.Equal(expected, hit.Collider?.SceneObject.Name);
        if (expected is null)
            return;
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(fraction, hit.Fraction, 4);
        Assert.Equal(new Vector2(distance, 0), hit.Point);
        Assert.Equal(hit.Point, hit.Centroid);
        Assert.Equal(-1f, hit.Normal.X, 4);
    }

    [Fact]
    public void Colliders_follow_their_transform_and_leave_queries_when_disabled_or_inactive()
    {
        var box = Make<BoxCollider2D>("Box", new Vector3(3, 0, 0));
        var circle = Make<CircleCollider2D>("Circle", new Vector3(6, 0, 0));
        Assert.Equal("Box", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Collider?.SceneObject.Name);

        box.Transform.Position = new Vector3(3, 5, 0);
        Assert.Equal("Circle", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Collider?.SceneObject.Name);

        var parent = new SceneObject("Parent");
        // The parent is still at the origin, so the box stays at (3, 5); moving the parent down by
        // 5 afterwards brings it back to (3, 0).
        box.Transform.SetParent(parent.Transform);
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        parent.Transform.Position = new Vector3(0, -5, 0);
        var hit = Physics2D.Raycast(new Vector2(0, 0.1f), Vector2.UnitX);
        Assert.Equal("Box", hit.Collider?.SceneObject.Name);
        // A unit square turned by 45 degrees has its left corner at 3 - 0.7071 = 2.2929. The ray
        // runs 0.1 above that corner, where the sloping edge has receded by 0.1 too.
        Assert.Equal(3 - MathF.Sqrt(0.5f) + 0.1f, hit.Distance, 3);
        Assert.Equal(new Vector2(-MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)).X, hit.Normal.X, 3);
        Assert.Equal(MathF.Sqrt(0.5f), hit.Normal.Y, 3);

        box.Enabled = false;
        Assert.Equal("Circle", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Collider?.SceneObject.Name);
        circle.SceneObject.SetActive(false);
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).IsHit);
        // Disabling the component and deactivating its object both take a collider out of the
        // count, not just out of the results.
        Assert.Equal(0, Physics2D.ColliderCount);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_2D_collider_hits_it_at_once_and_a_ray_without_direction_hits_nothing()
    {
        Make<CircleCollider2D>("Circle", Vector3.Zero).Radius = 2;
        Make<PolygonCollider2D>("Hook", new Vector3(5, 0, 0)).Points = [new(-1, -1), new(1, -1), new(1, 1), new(0, 0), new(-1, 1)];

        var inside = Physics2D.Raycast(new Vector2(1, 0), Vector2.UnitY);
        Assert.Equal(("Circle", 0f), (inside.Collider?.SceneObject.Name, inside.Distance));
        Assert.Equal(-Vector2.UnitY, inside.Normal);
        // This start is inside the circle too, so the miss comes from the zero direction alone.
        Assert.False(Physics2D.Raycast(new Vector2(1, 0), Vector2.Zero).IsHit);
        // The concave notch of the hook lets a downward ray through its middle to the lower edge only.
        var notch = Physics2D.Raycast(new Vector2(5.5f, 3), -Vector2.UnitY);
        // At x 5.5 the slope from (6, 1) to (5, 0) is at y 0.5, which is 2.5 below the start.
        // Testing against the convex hull would give 2.
        Assert.Equal(2.5f, notch.Distance, 4);
    }

    [Fact]
    public void A_3D_ray_hits_the_nearest_box_or_sphere_with_its_surface_normal()
    {
        var sphere = Make<SphereCollider>("Sphere", new Vector3(0, 0, 10), layer: 4);
        sphere.Radius = 1;
        var box = Make<BoxCollider>("Box", new Vector3(0, 0, 5), layer: 3);
        box.Size = new Vector3(2, 2, 2);
        // Doubles the depth: the box now reaches 2 either way from z 5, so its near face is at z
        // 3.
        box.Transform.LocalScale = new Vector3(1, 1, 2);
        var ignored = Make<BoxCollider>("Ignored", new Vector3(0, 0, 2), layer: 1);
        var ray = new Ray(Vector3.Zero, new Vector3(0, 0, 3));

        // Without a mask, layer 1 is left out, so the nearer box at z 2 is passed over until a
        // mask names its layer.
        Assert.True(Physics3D.Raycast(ray, out var hit));
        Assert.Equal("Box", hit.Collider?.SceneObject.Name);
        Assert.Equal(3f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 3), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.Equal(-1, hit.FaceIndex);

        Assert.Equal("Sphere", Physics3D.Raycast(ray, 100, 1 << 4).Collider?.SceneObject.Name);
        Assert.Equal(9f, Physics3D.Raycast(ray, 100, 1 << 4).Distance, 4);
        Assert.False(Physics3D.Raycast(ray, 8.9f, 1 << 4).IsHit);
        Assert.Equal("Ignored", Physics3D.Raycast(ray, 100, 1 << 1).Collider?.SceneObject.Name);
        // From inside the box, the box is not hit; the sphere beyond it is.
        Assert.Equal("Sphere", Physics3D.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ)).Collider?.SceneObject.Name);
        ignored.Enabled = false;
        sphere.Enabled = false;
        Assert.False(Physics3D.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ)).IsHit);
    }

    [Fact]
    public void A_3D_ray_meets_2D_colliders_in_their_planes_nearest_first()
    {
        // Created farthest first, so the expected order cannot come from the order of creation.
        // Aside lies off the ray's line at x 1, and Behind is at z -11, in back of the camera.
        Make<BoxCollider2D>("Far", new Vector3(0, 0, 4)).Size = new Vector2(4, 4);
        Make<CircleCollider2D>("Near", new Vector3(1, 0, 1));
        Make<BoxCollider2D>("Tile", new Vector3(0, 0, 2), layer: 3).Size = new Vector2(4, 4);
        Make<BoxCollider2D>("Aside", new Vector3(5, 0, 0));
        Make<BoxCollider2D>("Behind", new Vector3(0, 0, -11));
        var camera = Make<Camera>("Camera", new Vector3(0, 0, -10));
        Screen.Width = 200;
        Screen.Height = 100;
        camera.OrthographicSize = 5;
        // Size 5 is half the view's height, so 100 pixels span 10 units. Pixel 110 is 10 right of
        // the centre, which is x 1.
        var ray = camera.ScreenPointToRay(new Vector2(110, 50));
        Assert.Equal(new Vector3(1, 0, -10), ray.Origin);

        var hits = new RaycastHit2D[8];
        var count = Physics2D.GetRayIntersectionNonAlloc(ray, hits);
        Assert.Equal(["Near", "Tile", "Far"], hits.Take(count).Select(h => h.Collider!.SceneObject.Name));
        Assert.Equal([11f, 12f, 14f], hits.Take(count).Select(h => h.Distance));
        Assert.Equal(new Vector2(1, 0), hits[0].Point);

        Assert.Equal("Near", Physics2D.GetRayIntersection(ray).Collider?.SceneObject.Name);
        Assert.Equal("Tile", Physics2D.GetRayIntersection(ray, 100, LayerMask.GetMask("Tile")).Collider?.SceneObject.Name);
        Assert.False(Physics2D.GetRayIntersection(ray, 10.5f).IsHit);
        // A buffer too small for the three hits must receive the nearest two, although Far was
        // created first.
        var two = new RaycastHit2D[2];
        Assert.Equal(2, Physics2D.GetRayIntersectionNonAlloc(ray, two));
        Assert.Equal(["Near", "Tile"], two.Select(h => h.Collider!.SceneObject.Name));
        // This ray runs inside the plane z 0, through the centre of Aside, and being parallel to
        // the plane still hits nothing.
        Assert.False(Physics2D.GetRayIntersection(new Ray(Vector3.Zero, Vector3.UnitX)).IsHit);
    }

    [Fact]
    public void Layers_are_found_by_name_and_unknown_names_add_nothing_to_a_mask()
    {
        Assert.Equal(3, LayerMask.NameToLayer("Tile"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal(-1, LayerMask.NameToLayer(""));
        Assert.Equal("Element", LayerMask.LayerToName(4));
        Assert.Equal("", LayerMask.LayerToName(40));
        Assert.Equal(1 << 3 | 1 << 4, LayerMask.GetMask("Tile", "Element", "Nope"));
        Assert.Equal(0, LayerMask.GetMask("Nope"));
        Assert.Equal(~(1 << 1), Physics3D.DefaultRaycastLayers);
        // A mask is an int with 32 bits, so a 33rd layer could not be represented.
        Assert.Throws<Tolvi.Content.Format.Settings.BuildSettingsException>(() => PhysicsLayers.Current.Configure(Enumerable.Repeat("L", 33).ToList()));
    }
}
