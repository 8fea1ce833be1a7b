/*
 * Feeds pointer samples to an event system and checks which objects receive which events, and in
 * what order. The constructor empties the recorders' shared journal and builds one event system
 * and one canvas; Target adds images that record. Push only queues a sample, and the next Frame
 * turns the queued samples into events. Hits skips the queue and asks for a ray cast directly.
 * Positions of targets count from the screen centre while samples are in screen pixels, so a
 * target at x = −100 is pressed at 170.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Events;
using Tolvi.Engine.Input;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Tests.UI;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Tests.Events;

public class EventSystemTests : UITest
{
    private readonly EventSystem _events;
    private readonly Canvas _canvas;

    public EventSystemTests()
    {
        // The journal is static and would otherwise still hold the entries of the test before.
        EventRecorder.Events.Clear();
        _events = MakeEventSystem();
        _canvas = MakeCanvas();
    }

    private static List<string> Events => EventRecorder.Events;

    /// <summary>An image with a recorder; positions are from the screen centre (270, 480).</summary>
    private Image Target(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var image = MakeImage(name, parent ?? _canvas.Transform, position, size);
        image.SceneObject.AddComponent<EventRecorder>();
        return image;
    }

    /// <summary>
    /// Samples pushed before one Frame are handled in the order they were pushed, so a whole click
    /// fits into a single frame.
    /// </summary>
    private void Push(int id, PointerPhase phase, float x, float y) => Runtime.Input.Push(new PointerSample(id, phase, new Vector2(x, y)));

    /// <summary>
    /// Gives the names of the hit objects in the order RaycastAll returned them.
    /// </summary>
    private List<string> Hits(float x, float y)
    {
        var results = new List<RaycastResult>();
        _events.RaycastAll(new PointerEventData(_events) { Position = new Vector2(x, y) }, results);
        return results.Select(r => r.SceneObject!.Name).ToList();
    }

    [Fact]
    public void Ray_casts_list_hits_topmost_first_across_canvases()
    {
        Target("Back", Vector2.Zero, new Vector2(200, 200));
        Target("Front", Vector2.Zero, new Vector2(100, 100));
        var ghost = Target("Ghost", Vector2.Zero, new Vector2(100, 100));
        // Lies exactly over Front, yet must not appear in any result.
        ghost.RaycastTarget = false;
        var refused = Target("Refused", Vector2.Zero, new Vector2(100, 100));
        refused.SceneObject.AddComponent<RefuseLeftHalf>();
        var popup = MakeCanvas("Popup");
        popup.SortingOrder = 5;
        Target("Dialog", Vector2.Zero, new Vector2(50, 50), popup.Transform);
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        var world = MakeCanvas("WorldCanvas");
        // A canvas drawn through a camera comes after the other canvases in the hits, although it
        // was created last.
        world.RenderMode = RenderMode.ScreenSpaceCamera;
        world.WorldCamera = camera;
        Target("Behind", Vector2.Zero, new Vector2(300, 300), world.Transform);
        Frame();

        // 280 is in the half that Refused accepts. Within a canvas the later sibling comes first,
        // and Popup leads through its sorting order.
        Assert.Equal(["Dialog", "Refused", "Front", "Back", "Behind"], Hits(280, 480));
        // At 260 the filter turns Refused down, and the hits behind it remain.
        Assert.Equal(["Dialog", "Front", "Back", "Behind"], Hits(260, 480));
        // 350 is past Dialog (to 295) and Front (to 320) but within Back (to 370). 410 is within
        // Behind alone, which reaches 420.
        Assert.Equal(["Back", "Behind"], Hits(270 + 80, 480));
        Assert.Equal(["Behind"], Hits(270 + 140, 480));
        Assert.Empty(Hits(5, 5));
    }

    [Fact]
    public void A_canvas_nested_in_a_camera_canvas_is_hit_once_through_the_root_camera()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 4.8f;
        var world = MakeCanvas("WorldCanvas");
        world.RenderMode = RenderMode.ScreenSpaceCamera;
        world.WorldCamera = camera;
        var inner = MakeCanvas("Inner");
        // The inner canvas is given no camera here, so its ray has to go through the camera of the
        // canvas above it.
        inner.Transform.SetParent(world.Transform, false);
        Target("Deep", new Vector2(100, 0), new Vector2(40, 40), inner.Transform);
        Frame();

        // Deep covers x from 350 to 390. Were both canvases to test it, its name would appear
        // twice.
        Assert.Equal(["Deep"], Hits(370, 480));
        Assert.Empty(Hits(270, 480));
    }

    [Fact]
    public void A_click_reaches_the_object_pressed_and_released_on()
    {
        Target("A", new Vector2(-100, 0), new Vector2(80, 80));
        Target("B", new Vector2(100, 0), new Vector2(80, 80));
        Frame();

        Push(-1, PointerPhase.Down, 170, 480);
        Push(-1, PointerPhase.Up, 172, 481);
        Frame();
        Assert.Equal(["A:enter:-1", "A:down:-1", "A:up:-1", "A:click:-1"], Events);

        Events.Clear();
        Push(-1, PointerPhase.Down, 170, 480);
        // Released over B: A, which was pressed, still gets the up, but nobody gets a click. The
        // hover changes after the up, and A has no new enter because the pointer was already over
        // it.
        Push(-1, PointerPhase.Up, 370, 480);
        Frame();
        Assert.Equal(["A:down:-1", "A:up:-1", "A:exit:-1", "B:enter:-1"], Events);

        // Other mouse buttons press and click but do not hover a second time.
        Events.Clear();
        Push(-2, PointerPhase.Down, 370, 480);
        Push(-2, PointerPhase.Moved, 371, 480);
        Push(-2, PointerPhase.Up, 371, 480);
        Frame();
        Assert.Equal(["B:down:-2", "B:up:-2", "B:click:-2"], Events);
    }

    [Fact]
    public void With_a_second_event_system_a_click_still_arrives_once_and_the_other_takes_over_when_the_first_goes()
    {
        var button = Target("A", Vector2.Zero, new Vector2(80, 80)).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Both systems are enabled at once, so the click would count twice if each of them handled
        // the samples.
        var second = MakeEventSystem();
        Frame();

        Push(-1, PointerPhase.Down, 270, 480);
        Push(-1, PointerPhase.Up, 270, 480);
        Frame();
        Assert.Equal((1, "A:click:-1"), (clicks, Events.Last()));

        // Disabling the current system hands the role to the second, and the same two samples must
        // click again.
        _events.Enabled = false;
        Push(-1, PointerPhase.Down, 270, 480);
        Push(-1, PointerPhase.Up, 270, 480);
        Frame();
        Assert.Equal(2, clicks);
        Assert.Same(second, EventSystem.Current);
    }

    [Fact]
    public void Two_fingers_press_drag_and_click_different_objects_at_once()
    {
        Target("Left", new Vector2(-100, 0), new Vector2(80, 80));
        Target("Right", new Vector2(100, 0), new Vector2(80, 80));
        Frame();

        // Each pointer id keeps its own press, hover and drag, so finger 1 can click while finger
        // 0 drags.
        Push(0, PointerPhase.Down, 170, 480);
        Push(1, PointerPhase.Down, 370, 480);
        Frame();
        Push(0, PointerPhase.Moved, 175, 480);
        Push(0, PointerPhase.Moved, 190, 480);
        Push(1, PointerPhase.Up, 370, 480);
        Frame();
        Push(0, PointerPhase.Up, 190, 480);
        Frame();

        Assert.Equal(
        [
            "Left:enter:0", "Left:down:0", "Right:enter:1", "Right:down:1",
            // Finger 0 moved 5 px (below the threshold of 10), then 20 px: the drag begins.
            "Left:begindrag:0", "Left:drag:0",
            "Right:up:1", "Right:click:1", "Right:exit:1",
            // A drag on the pressed object itself keeps the click.
            "Left:up:0", "Left:click:0", "Left:drop:0", "Left:enddrag:0", "Left:exit:0",
        ], Events);
        // A lifted finger is forgotten, which is also why both got an exit above; the mouse
        // pointer −1 goes on hovering after its up.
        Assert.Empty(_events.Pointers);
    }

    [Fact]
    public void A_drag_threshold_holds_back_the_drag_and_a_cancel_ends_it_without_a_click()
    {
        Target("Handle", Vector2.Zero, new Vector2(200, 200));
        _events.PixelDragThreshold = 30;
        Frame();

        Push(3, PointerPhase.Down, 270, 480);
        // 20 px from the press is short of the threshold of 30; 301 is 31 px away and starts the
        // drag.
        Push(3, PointerPhase.Moved, 290, 480);
        Frame();
        Assert.DoesNotContain("Handle:begindrag:3", Events);

        Push(3, PointerPhase.Moved, 301, 480);
        // A canceled pointer gets cancel, end of drag and exit, but no up, click or drop.
        Push(3, PointerPhase.Canceled, 301, 480);
        Frame();
        Assert.Equal(["Handle:enter:3", "Handle:down:3", "Handle:begindrag:3", "Handle:drag:3", "Handle:cancel", "Handle:enddrag:3", "Handle:exit:3"], Events);
    }

    [Fact]
    public void Events_bubble_to_the_first_parent_that_handles_them_and_scroll_follows_the_pointer()
    {
        var parent = Target("Panel", Vector2.Zero, new Vector2(200, 200));
        // The label lies on top and is hit first but handles nothing, so the events climb to the
        // panel.
        var child = MakeImage("Label", parent.Transform, Vector2.Zero, new Vector2(50, 50));
        Frame();

        // The scroll is the pointer's first sample, so the enter is recorded ahead of it.
        Runtime.Input.Push(new PointerSample(-1, PointerPhase.Scroll, new Vector2(270, 480), new Vector2(0, 2)));
        Push(-1, PointerPhase.Down, 270, 480);
        Push(-1, PointerPhase.Up, 270, 480);
        Frame();

        Assert.Equal(["Panel:enter:-1", "Panel:scroll:-1", "Panel:down:-1", "Panel:up:-1", "Panel:click:-1"], Events);
        // Execute tries just the object it is given and returns false when that has no handler;
        // GetEventHandler is the one that climbs the parents.
        Assert.False(EventExecution.Execute(child.SceneObject, new PointerEventData(_events), EventExecution.PointerClick));
        Assert.Same(parent.SceneObject, EventExecution.GetEventHandler<IPointerClickHandler>(child.SceneObject));
    }

    [Fact]
    public void Triggers_call_their_entries_by_kind_and_buttons_call_their_listeners()
    {
        var area = MakeImage("Area", _canvas.Transform, new Vector2(-100, 0), new Vector2(80, 80));
        var trigger = area.SceneObject.AddComponent<EventTrigger>();
        var got = new List<string>();
        trigger.Add(EventTriggerType.PointerDown, e => got.Add("down " + ((PointerEventData)e).PointerId));
        trigger.Add(EventTriggerType.PointerClick, _ => got.Add("click"));
        var buttonImage = MakeImage("Button", _canvas.Transform, new Vector2(100, 0), new Vector2(80, 80));
        buttonImage.Color = new Color(0.2f, 0.4f, 1f);
        var button = buttonImage.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Frame();

        Push(2, PointerPhase.Down, 170, 480);
        Push(2, PointerPhase.Up, 170, 480);
        Push(-1, PointerPhase.Down, 370, 480);
        Frame();
        // The pressed tint darkens the button's own colour, which it keeps.
        Assert.Equal(ButtonColors.Pressed, buttonImage.Tint);
        Assert.Equal(new Color(0.2f, 0.4f, 1f), buttonImage.Color);
        // The mesh carries the product of own colour and tint, multiplied as bytes, so the
        // expected value is converted before multiplying.
        Assert.Equal(new Color(0.2f, 0.4f, 1f).ToColor32() * ButtonColors.Pressed.ToColor32(), buttonImage.Mesh.Vertices[0].Color);
        Push(-1, PointerPhase.Up, 370, 480);
        // Pointer −2 presses the same button, but clicks must stay at 1: a Button answers the main
        // mouse button, not the others.
        Push(-2, PointerPhase.Down, 370, 480);
        Push(-2, PointerPhase.Up, 370, 480);
        Frame();

        Assert.Equal(["down 2", "click"], got);
        Assert.Equal(1, clicks);
        button.Interactable = false;
        Push(-1, PointerPhase.Down, 370, 480);
        Push(-1, PointerPhase.Up, 370, 480);
        Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_slider_follows_the_pointer_along_its_fill_area()
    {
        var back = MakeImage("Slider", _canvas.Transform, Vector2.Zero, new Vector2(200, 20));
        // Given no size of its own, so that its size comes from the anchors the slider sets.
        var fill = MakeImage("Fill", back.Transform, Vector2.Zero, Vector2.Zero);
        var slider = back.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        Frame();

        // The slider spans 170 to 370. Pressing at 220 is a quarter of the way, 2.5 of 10, and 370
        // is the end, 10. The release at the same place adds no third value.
        Push(-1, PointerPhase.Down, 270 - 50, 480);
        Push(-1, PointerPhase.Moved, 270 + 100, 480);
        Push(-1, PointerPhase.Up, 270 + 100, 480);
        Frame();

        Assert.Equal([2.5f, 10f], values);
        Assert.Equal(new Vector2(1, 1), fill.RectTransform.AnchorMax);
        // 4 of 10 puts the right anchor at 0.4, and 0.4 of the 200 px width is 80.
        slider.Value = 4;
        Assert.Equal(new Vector2(0.4f, 1), fill.RectTransform.AnchorMax);
        Assert.Equal(new Vector2(80, 20), fill.RectTransform.Size);
    }

    private static ColorBlock ButtonColors => ColorBlock.Default;

    /// <summary>
    /// Accepts points from the screen centre, x = 270, rightwards.
    /// </summary>
    private sealed class RefuseLeftHalf : Behaviour, IRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => screenPoint.X >= 270;
    }
}
