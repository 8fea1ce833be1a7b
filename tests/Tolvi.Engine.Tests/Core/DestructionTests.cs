/*
 * Checks when EngineObject.Destroy takes effect and which calls the destroyed behaviours still
 * get. Destroy only schedules the work, and the end of the next Frame carries it out, so the tests
 * compare the state before and after that call. Recorder's journal shows the order of the
 * callbacks.
 */
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Tests.Core;

public class DestructionTests : EngineTest
{
    [Fact]
    public void Destruction_completes_at_the_end_of_the_frame_and_then_reads_as_absent()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        Frame();
        EngineObject.Destroy(parent);

        Assert.True(EngineObject.Exists(parent));
        Assert.Equal(1, parent.Transform.ChildCount);
        Frame();

        Assert.False(EngineObject.Exists(parent));
        Assert.False(EngineObject.Exists(child));
        // Accepts either outcome: GetComponent returning null, or a destroyed component that
        // converts to false.
        Assert.False(child.GetComponent<Recorder>() is { } r && r);
        Assert.Equal(["C.OnDisable", "C.OnDestroy"], Journal.Skip(Journal.Count - 2));
        Assert.DoesNotContain(parent, Runtime.Scenes.Active.RootObjects);
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object()
    {
        var go = new SceneObject("A");
        var recorder = go.AddComponent<Recorder>();
        EngineObject.Destroy(recorder);
        Frame();

        Assert.True(go);
        Assert.False(recorder);
        Assert.Null(go.GetComponent<Recorder>());
        // LateUpdate still comes first, so a component scheduled for destruction takes part in the
        // whole frame.
        Assert.Equal(["A.LateUpdate", "A.OnDisable", "A.OnDestroy"], Journal.TakeLast(3));
    }

    [Fact]
    public void Destroying_twice_or_destroying_null_is_harmless()
    {
        var go = new SceneObject("A");
        go.AddComponent<Recorder>();
        EngineObject.Destroy(go);
        EngineObject.Destroy(go);
        EngineObject.Destroy(null);
        Frame();
        // By now the object is already gone, unlike at the second call above, where its
        // destruction was still pending.
        EngineObject.Destroy(go);
        Frame();
        Assert.Single(Journal, j => j == "A.OnDestroy");
    }

    [Fact]
    public void Objects_destroyed_by_OnDestroy_are_finished_in_the_same_frame()
    {
        var other = new SceneObject("Other");
        var go = new SceneObject("A");
        go.AddComponent<DestroysOnDestroy>().Target = other;
        EngineObject.Destroy(go);
        Frame();
        Assert.False(other);
    }

    [Fact]
    public void A_behaviour_never_awoken_gets_no_OnDestroy()
    {
        var go = new SceneObject("A");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        EngineObject.Destroy(go);
        Frame();
        // Awake never ran because the object was inactive when the component was added, so
        // OnDisable is left out as well.
        Assert.Empty(Journal);
    }

    private sealed class DestroysOnDestroy : Behaviour
    {
        public EngineObject? Target { get; set; }

        protected override void OnDestroy() => Destroy(Target);
    }
}
