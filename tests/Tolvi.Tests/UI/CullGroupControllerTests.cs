/*
 * Checks that scene objects are switched off, or reported by index, as they leave and enter the
 * camera's view. The constructor claims the game thread and fixes the screen size, which sets the
 * width of the view. Each test builds its scene through Add and MainCamera and looks for
 * visibility changes after an engine step made by Frame. Dispose destroys what Add collected, so
 * an object made in any other way would outlive its test.
 */
using System.Numerics;
using Tolvi.Engine.Animation;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.UI;

namespace Tolvi.Tests.UI;

/// <summary>A 200 × 100 screen seen 10 units wide and 5 high around the camera at the origin.</summary>
[Collection(EngineRuntimeCollection.Name)]
public sealed class CullGroupControllerTests : IDisposable
{
    private readonly List<SceneObject> _objects = [];

    public CullGroupControllerTests()
    {
        EngineRuntime.Current.ClaimGameThread();
        (Screen.Width, Screen.Height) = (200, 100);
    }

    public void Dispose() => _objects.ForEach(EngineObject.DestroyImmediate);

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void An_object_leaving_the_view_is_switched_off_unless_its_animator_runs_and_comes_back_on_return(bool animated, bool activeOutside)
    {
        var camera = MainCamera();
        var thing = Add("Thing");
        if (animated)
            thing.AddComponent<Animator>();
        var cull = thing.AddComponent<CullGroupController>();
        cull.Init();
        Frame();
        Assert.True(thing.ActiveSelf);

        // The view now spans x from 45 to 55, so the object at the origin is outside it.
        camera.Transform.Position = new Vector3(50, 0, -10);
        Frame();
        Assert.Equal(activeOutside, thing.ActiveSelf);
        camera.Transform.Position = new Vector3(0, 0, -10);
        Frame();
        Assert.True(thing.ActiveSelf);
        cull.PublicOnDestroy();
        Assert.Null(cull.mGroup);
    }

    [Fact]
    public void Init_without_a_main_camera_does_nothing_and_a_later_Init_makes_the_group_and_follows_moves()
    {
        var thing = Add("Thing");
        var cull = thing.AddComponent<CullGroupController>();
        cull.Init();
        Assert.Null(cull.mGroup);
        Assert.True(thing.ActiveSelf);

        MainCamera();
        cull.Offset = new Vector3(0, 1, 0);
        cull.Init();
        Assert.NotNull(cull.mGroup);
        // The right edge of the view is at x = 5, so 40 is well outside. UpdatePos stores position
        // plus Offset in the sphere: (40, 0, 0) + (0, 1, 0) = (40, 1, 0).
        thing.Transform.Position = new Vector3(40, 0, 0);
        cull.UpdatePos();
        Assert.Equal(new Vector3(40, 1, 0), cull.mSpheres![0].Position);
        Frame();
        Assert.False(thing.ActiveSelf);
    }

    [Fact]
    public void Spheres_report_by_index_a_second_Apply_keeps_the_group_and_Clear_silences_it()
    {
        var camera = MainCamera();
        var holder = Add("Field");
        holder.Transform.Position = new Vector3(1, 0, 0);
        var multi = holder.AddComponent<MultipleCullGroupController>();
        var reports = new List<(int, bool)>();
        multi.AddBoundingSphere(0, 0, 0);
        multi.AddBoundingSphere(-2, 0, 0);
        multi.AddBoundingSphere(2, 1, 0);
        multi.Apply((i, v) => reports.Add((i, v)));
        var group = multi.m_cullingGroup;
        Frame();
        Assert.Equal([(0, true), (1, true), (2, true)], reports);

        reports.Clear();
        // Indices continue from the first batch. Index 3 starts out of view and 0 to 2 stay
        // visible, so index 4 is the one change to report.
        multi.AddBoundingSphere(30, 0, 0);
        multi.AddBoundingSphere(3, 0, 0);
        multi.Apply((i, v) => reports.Add((i, v)));
        Frame();
        Assert.Same(group, multi.m_cullingGroup);
        Assert.Equal(5, group!.Count);
        Assert.Equal([(4, true)], reports);

        multi.Clear();
        reports.Clear();
        // The view moves to x from 55 to 65, away from the spheres that were visible. A callback
        // still connected would report them as hidden.
        camera.Transform.Position = new Vector3(60, 0, -10);
        Frame();
        Assert.Empty(reports);
        Assert.True(group.IsDisposed);
        Assert.Empty(multi.m_boundingSpheres);
    }

    private Camera MainCamera()
    {
        var cameraObject = Add("Camera");
        // The type name is qualified because this method, also called MainCamera, hides it inside
        // the class.
        cameraObject.Tag = Tolvi.UI.MainCamera.Tag;
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        // The size is half the visible height: 2.5 gives 5 units, and the 200 × 100 screen makes
        // that 10 units wide.
        camera.OrthographicSize = 2.5f;
        return camera;
    }

    private SceneObject Add(string name)
    {
        var o = new SceneObject(name);
        _objects.Add(o);
        return o;
    }

    private static void Frame() => EngineRuntime.Current.Step(1f / 60f);
}
