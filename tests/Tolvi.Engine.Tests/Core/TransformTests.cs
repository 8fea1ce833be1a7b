/*
 * Pins down how transforms combine through a hierarchy: world and local values, reparenting, Euler
 * angles, anchored rectangles, path lookup and sibling order. The tests link a few scene objects
 * by hand and compare the results with values worked out on paper. No frame is run in between, so
 * a world or local value has to be current as soon as something it depends on has been set.
 * Results that went through rotations are compared with Near, which allows for rounding.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Mathematics;

namespace Tolvi.Engine.Tests.Core;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Compares by distance instead of equality, because sines and cosines leave small errors. A
    /// NaN component makes the comparison false, so it fails the test too.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_compose_scale_rotation_and_translation_of_every_parent()
    {
        var parent = new SceneObject("P").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // Scale comes first, then rotation, then translation: (1, 0, 0) doubles to (2, 0, 0),
        // turns 90° to (0, 2, 0) and moves to (10, 2, 0).
        Near(new Vector3(10, 2, 0), child.Position);
        Near(new Vector3(10, 2, 0), parent.TransformPoint(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(new Vector3(10, 2, 0)));
        // Right is a direction and keeps length 1, although the parent scales by 2.
        Near(new Vector3(0, 1, 0), child.Right);
        Near(new Vector3(2, 2, 2), child.LossyScale);

        // Setting the world position runs the parent's steps backwards: (10, 4, 0) less (10, 0, 0)
        // is (0, 4, 0), turned back it is (4, 0, 0), and halved (2, 0, 0).
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), child.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_or_the_local_one_as_asked()
    {
        var parent = new SceneObject("P").Transform;
        parent.LocalPosition = new Vector3(5, 5, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 45);
        var kept = new SceneObject("Kept").Transform;
        kept.LocalPosition = new Vector3(1, 2, 3);
        var local = new SceneObject("Local").Transform;
        local.LocalPosition = new Vector3(1, 2, 3);

        // Without the second argument the world placement stays, so the local values are
        // recomputed against the moved and turned parent.
        kept.SetParent(parent);
        local.SetParent(parent, worldPositionStays: false);

        Near(new Vector3(1, 2, 3), kept.Position);
        Assert.Equal(0f, kept.EulerAngles.Z, 3);
        Near(new Vector3(1, 2, 3), local.LocalPosition);
        Near(parent.TransformPoint(new Vector3(1, 2, 3)), local.Position);
        Assert.Same(parent.SceneObject.Scene, kept.SceneObject.Scene);
        // A scene's root list holds objects without a parent: the child leaves it when attached
        // and comes back once its parent is null.
        Assert.DoesNotContain(kept.SceneObject, parent.SceneObject.Scene.RootObjects);

        kept.SetParent(null);
        Near(new Vector3(1, 2, 3), kept.Position);
        Assert.Contains(kept.SceneObject, parent.SceneObject.Scene.RootObjects);
        // The object is already a child of this parent, so the reverse link would close a loop and
        // is refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(local));
    }

    /// <summary>
    /// With X at 90 or 270 the Y and Z turns share one axis, so the angles read back may differ
    /// from the ones given while the rotation is the same.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(90, 30, 0)]
    [InlineData(270, 120, 0)]
    [InlineData(0, 0, 359)]
    public void Euler_angles_give_back_the_same_rotation(float x, float y, float z)
    {
        var rotation = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var angles = EulerAngles.FromQuaternion(rotation);
        var again = EulerAngles.ToQuaternion(angles);
        // Compares where the three axes end up, since different angles, and a quaternion and its
        // negative, can describe one rotation.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, rotation), Vector3.Transform(axis, again));
        Assert.InRange(angles.X, 0f, 360f);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        var rotation = EulerAngles.ToQuaternion(new Vector3(90, 90, 0));
        // X by 90 takes up to forward; Y by 90 then takes forward to right.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, rotation));
        Near(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, EulerAngles.ToQuaternion(new Vector3(0, 0, 90))));
    }

    [Fact]
    public void Rect_transforms_place_themselves_by_anchors_and_pivot_in_the_parent_rectangle()
    {
        var canvas = new SceneObject("Canvas", rectTransform: true).RectTransform!;
        canvas.SizeDelta = new Vector2(540, 960);
        var stretched = new SceneObject("Stretch", rectTransform: true).RectTransform!;
        stretched.SetParent(canvas, worldPositionStays: false);
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        stretched.SizeDelta = new Vector2(-40, -40);
        stretched.AnchoredPosition = Vector2.Zero;

        // Anchors at both extremes span the whole parent, and SizeDelta is added to that span: 540
        // − 40 = 500 and 960 − 40 = 920.
        Assert.Equal(new Vector2(500, 920), stretched.Size);
        // Rect is measured from the pivot, here the middle, so its minimum is minus half the size.
        Assert.Equal(new Vector2(-250, -460), stretched.Rect.Min);

        var corner = new SceneObject("TopRight", rectTransform: true).RectTransform!;
        corner.SetParent(canvas, worldPositionStays: false);
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.Pivot = Vector2.One;
        corner.SizeDelta = new Vector2(100, 50);
        corner.AnchoredPosition = new Vector2(-10, -10);

        // The canvas's top right corner lies at (270, 480) from its centre. The offset of −10 each
        // way leads to (260, 470), where the pivot sits.
        Near(new Vector3(260, 470, 0), corner.LocalPosition);
        Span<Vector3> corners = stackalloc Vector3[4];
        corner.GetWorldCorners(corners);
        // Corner 0 is the bottom left, one size away from the pivot: 260 − 100 and 470 − 50.
        // Corner 2 is the top right, which is the pivot itself.
        Near(new Vector3(160, 420, 0), corners[0]);
        Near(new Vector3(260, 470, 0), corners[2]);
        // OffsetMin runs from the anchor to the bottom left corner: −10 − 100 and −10 − 50.
        Assert.Equal(new Vector2(-110, -60), corner.OffsetMin);

        // The anchor moves out to (540, 960) with the larger canvas while the anchored position
        // stays at (−10, −10), so the local position follows. Writing the local position works the
        // other way and changes the anchored position.
        canvas.SizeDelta = new Vector2(1080, 1920);
        Near(new Vector3(530, 950, 0), corner.LocalPosition);
        corner.LocalPosition = new Vector3(0, 0, 0);
        Assert.Equal(new Vector2(-540, -960), corner.AnchoredPosition);
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_plain_one_and_keeps_the_hierarchy()
    {
        var parent = new SceneObject("P");
        var go = new SceneObject("A");
        go.Transform.SetParent(parent.Transform);
        var child = new SceneObject("C");
        child.Transform.SetParent(go.Transform);

        // Swapping the component creates a new transform instance, so the parent's child list and
        // the children's parent links must both point at it afterwards.
        var rect = go.AddComponent<RectTransform>();

        Assert.Same(rect, go.Transform);
        Assert.Same(parent.Transform, rect.Parent);
        Assert.Same(rect, child.Transform.Parent);
        Assert.Same(rect, parent.Transform.GetChild(0));
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<RectTransform>());
    }

    [Fact]
    public void Find_follows_a_path_of_child_names_and_sibling_order_can_change()
    {
        var root = new SceneObject("Root").Transform;
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        a.SetParent(root);
        b.SetParent(root);
        new SceneObject("Leaf").Transform.SetParent(b);

        Assert.Equal("Leaf", root.Find("B/Leaf")!.SceneObject.Name);
        // Each name in the path must be a direct child of the one before; Leaf is under B, so the
        // way through A gives null.
        Assert.Null(root.Find("A/Leaf"));
        b.SetAsFirstSibling();
        Assert.Same(b, root.GetChild(0));
        Assert.Equal(1, a.GetSiblingIndex());
    }
}
