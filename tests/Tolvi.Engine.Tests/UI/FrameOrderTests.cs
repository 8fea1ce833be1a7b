/*
 * Tests the order of work within one frame: input events come before updates, and layout comes
 * after the destructions at the frame's end but before drawing. Small behaviours write their calls
 * to the shared Journal, and the tests compare its order or count layout passes. Each test first
 * runs a frame to settle the scene, then clears what that frame recorded or counted.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Events;
using Tolvi.Engine.Input;
using Tolvi.Engine.Tests.Core;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Tests.UI;

public class FrameOrderTests : UITest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_is_handled_before_any_update_of_its_frame_whichever_was_enabled_first(bool eventSystemFirst)
    {
        // The event system is created either before or after the other objects, so the result
        // cannot depend on which was enabled first.
        if (eventSystemFirst)
            MakeEventSystem();
        var canvas = MakeCanvas();
        var button = MakeImage("Button", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        button.SceneObject.AddComponent<ClickThenUpdate>();
        new SceneObject("Watcher").AddComponent<Recorder>();
        if (!eventSystemFirst)
            MakeEventSystem();
        Frame();
        Journal.Clear();

        // The press and release arrive in the same frame, at the screen's centre, where the button
        // lies; together they make one click.
        Runtime.Input.Push(new PointerSample(0, PointerPhase.Down, new Vector2(270, 480)));
        Runtime.Input.Push(new PointerSample(0, PointerPhase.Up, new Vector2(270, 480)));
        Frame();

        // FixedUpdate entries are left out because the order of click, Update and LateUpdate is
        // what matters here.
        Assert.Equal(["Button.click", "Button.Update", "Watcher.Update", "Watcher.LateUpdate"], Journal.Where(e => !e.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Layout_runs_once_a_frame_after_its_end_so_a_frame_is_laid_out_before_it_is_drawn()
    {
        var canvas = MakeCanvas();
        var counted = MakeImage("Counted", canvas.Transform, Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<CountingLayout>();
        var doomed = new SceneObject("Doomed").AddComponent<MarkLayoutOnDestroy>();
        doomed.Target = counted;
        var changer = new SceneObject("Changer").AddComponent<Recorder>();
        Frame();
        Render();
        counted.Passes = 0;

        // A change in Update and one at the end of the frame (a destruction) share one pass.
        changer.OnUpdate = _ =>
        {
            // The target is marked twice in this frame, here and again when the doomed object's
            // OnDestroy runs. Both marks must end in a single pass.
            LayoutRebuilder.MarkLayoutForRebuild(counted.SceneObject.RectTransform!);
            EngineObject.Destroy(doomed.SceneObject);
        };
        Frame();
        Assert.Equal(1, counted.Passes);

        // Drawing must use the layout already made at the end of the frame and not start another
        // pass.
        Render();
        Assert.Equal(1, counted.Passes);
        Assert.True(Journal.IndexOf("Doomed.OnDestroy") < Journal.IndexOf("Counted.SetLayout"));
    }

    private sealed class ClickThenUpdate : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => Journal.Add($"{SceneObject.Name}.click");

        protected override void Update() => Journal.Add($"{SceneObject.Name}.Update");
    }

    /// <summary>
    /// Stands on the marked object as its layout controller, so each rebuild calls SetLayout and is
    /// counted.
    /// </summary>
    private sealed class CountingLayout : Behaviour, ILayoutController
    {
        public int Passes { get; set; }

        public void SetLayout()
        {
            Passes++;
            Journal.Add($"{SceneObject.Name}.SetLayout");
        }
    }

    /// <summary>
    /// Asks for a layout as late in the frame as a destruction allows. Target must be set before
    /// the object is destroyed, as OnDestroy uses it without a check.
    /// </summary>
    private sealed class MarkLayoutOnDestroy : Behaviour
    {
        public CountingLayout? Target { get; set; }

        protected override void OnDestroy()
        {
            Journal.Add($"{SceneObject.Name}.OnDestroy");
            LayoutRebuilder.MarkLayoutForRebuild(Target!.SceneObject.RectTransform!);
        }
    }
}
