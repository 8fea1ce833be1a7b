/*
 * Checks which bounding spheres a culling group reports as visible to an orthographic camera. The
 * constructor sets up screen and camera, and Group builds a group whose callback writes to
 * _changes as "index:now:before". Visibility is evaluated when Frame runs, and just the spheres
 * whose state differs from the last evaluation are written. Tests clear the list between steps to
 * see one step's changes alone.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Culling;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Culling;

public class CullingGroupTests : EngineTest
{
    private readonly List<string> _changes = [];
    private readonly Camera _camera;

    /// <summary>A 200 × 100 screen seen 10 units wide and 5 high around the camera.</summary>
    public CullingGroupTests()
    {
        Screen.Width = 200;
        Screen.Height = 100;
        var go = new SceneObject("Camera") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(0, 0, -10);
        _camera = go.AddComponent<Camera>();
        // Half the visible height: 2 × 2.5 gives 5 units, and the 2:1 screen makes it 10 wide, so
        // x runs from −5 to 5 around the camera.
        _camera.OrthographicSize = 2.5f;
    }

    private CullingGroup Group(params BoundingSphere[] spheres)
    {
        var group = new CullingGroup();
        group.SetBoundingSpheres(spheres);
        group.OnStateChanged = e => _changes.Add($"{e.Index}:{(e.IsVisible ? "in" : "out")}:{(e.WasVisible ? "was" : "wasnt")}");
        return group;
    }

    [Fact]
    public void Spheres_report_each_change_of_visibility_as_the_camera_moves()
    {
        // Sphere 1 starts at x = 7, outside the view. Sphere 2 reaches back to 4.9 and so just
        // crosses the edge at 5. Sphere 3 ends at z = −11, behind the camera at −10.
        var group = Group(new(Vector3.Zero, 1), new(new Vector3(8, 0, 0), 1), new(new Vector3(5.9f, 0, 0), 1), new(new Vector3(0, 0, -12), 1));
        Assert.False(group.IsVisible(0));

        Frame();
        Assert.Equal(["0:in:wasnt", "2:in:wasnt"], _changes);
        Assert.Equal([true, false, true, false], Enumerable.Range(0, 4).Select(group.IsVisible));

        _changes.Clear();
        Frame();
        Assert.Empty(_changes);

        // The view now covers x from 2 to 12: sphere 0 leaves, sphere 1 enters, and sphere 2 stays
        // inside and is not reported.
        _camera.Transform.Position = new Vector3(7, 0, -10);
        Frame();
        Assert.Equal(["0:out:was", "1:in:wasnt"], _changes);

        // Without a camera the states stay; the camera's return evaluates again.
        _changes.Clear();
        _camera.Enabled = false;
        _camera.Transform.Position = new Vector3(0, 0, -10);
        Frame();
        Assert.Empty(_changes);
        Assert.True(group.IsVisible(1));
        _camera.Enabled = true;
        Frame();
        Assert.Equal(["0:in:wasnt", "1:out:was"], _changes);
    }

    [Fact]
    public void The_group_reads_its_array_each_frame_and_spheres_beyond_the_count_take_no_part()
    {
        var spheres = new BoundingSphere[] { new(new Vector3(20, 0, 0), 1), new(Vector3.Zero, 1) };
        var group = Group(spheres);
        group.SetBoundingSphereCount(1);
        Frame();
        Assert.Empty(_changes);
        Assert.Equal(1, group.Count);
        Assert.False(group.IsVisible(1));

        // Changes the caller's own array element; the group sees it without a second
        // SetBoundingSpheres call.
        spheres[0].Position = Vector3.Zero;
        group.SetBoundingSphereCount(2);
        Frame();
        Assert.Equal(["0:in:wasnt", "1:in:wasnt"], _changes);
        Assert.Throws<ArgumentOutOfRangeException>(() => group.SetBoundingSphereCount(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => group.SetBoundingSphereCount(-1));
    }

    [Fact]
    public void A_disposed_group_reports_nothing_and_answers_invisible()
    {
        var first = Group(new BoundingSphere(Vector3.Zero, 1));
        var second = Group(new BoundingSphere(new Vector3(1, 0, 0), 1));
        // Replaces the recording callback with one that disposes its group in the middle of the
        // report; the second group must still be evaluated, and the one entry is its own.
        first.OnStateChanged = _ => first.Dispose();
        Frame();
        Assert.Equal(["0:in:wasnt"], _changes);
        Assert.True(first.IsDisposed);
        Assert.False(first.IsVisible(0));
        Assert.Throws<ObjectDisposedException>(() => first.SetBoundingSpheres([]));

        second.Dispose();
        second.Dispose();
        // Moves the view far from the sphere, which a live group would report as a change to out.
        _camera.Transform.Position = new Vector3(50, 0, -10);
        Frame();
        Assert.Single(_changes);
    }
}
