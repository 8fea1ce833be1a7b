/*
 * Drives the pointer forwarding of LuaEventTrigger, the helpers that pass an event down the
 * ray-cast order, and tweens made from script. The constructor starts the scripts and hangs a Lua
 * function on the trigger for each tested kind of event; that function notes the kind and the
 * pointer id. A test then calls the trigger's methods directly and compares Journal with the calls
 * that should have got through. ClickProbe and FixedRaycaster give the passing test a receiver and
 * a fixed order of hits.
 */
using Tolvi.Engine.Core;
using Tolvi.Engine.Events;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Tweening;
using Tolvi.ScriptHost;

namespace Tolvi.Tests.ScriptHost;

public sealed class InputForwardingTests : ScriptHostTest
{
    private readonly LuaEventTrigger _trigger;
    private readonly EventSystem _events;

    public InputForwardingTests()
    {
        StartScripts();
        _events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        _trigger = new SceneObject("Button").AddComponent<LuaEventTrigger>();
        Lua.SetGlobal("trigger", _trigger);
        // Lua makes a fresh kind for each turn of the loop, so every handler keeps its own name
        // and notes, for example, "Drag 0".
        Lua.RunChunk("""
            for _, kind in ipairs({ "BeginDrag", "Drag", "EndDrag", "PointerClick", "PointerDown", "PointerExit", "PointerUp", "Scroll" }) do
              trigger["OnLua" .. kind] = function(data) note(kind .. " " .. data.PointerId) end
            end
            """, "handlers");
    }

    private PointerEventData Pointer(int id) => new(_events) { PointerId = id };

    [Fact]
    public void One_pointer_at_a_time_reaches_the_handlers_while_scroll_always_does()
    {
        // Pointer 0 presses first and holds the trigger until its own up. The press, drag, click
        // and up of pointer 1 in between leave no note, its scroll does, and its second press is
        // taken because 0 has been released.
        _trigger.OnPointerDown(Pointer(0));
        _trigger.OnPointerDown(Pointer(1));
        _trigger.OnDrag(Pointer(1));
        _trigger.OnDrag(Pointer(0));
        _trigger.OnPointerClick(Pointer(1));
        _trigger.OnPointerUp(Pointer(1));
        _trigger.OnScroll(Pointer(1));
        _trigger.OnPointerExit(Pointer(1));
        _trigger.OnPointerUp(Pointer(0));
        _trigger.OnPointerDown(Pointer(1));

        Assert.Equal(["PointerDown 0", "Drag 0", "Scroll 1", "PointerUp 0", "PointerDown 1"], Journal);
        Assert.Contains(LogLines, l => l.Message == "LuaEventTrigger OnPointerExit returned 1");
    }

    [Fact]
    public void An_up_after_release_is_an_error_yet_forwarded_and_a_mouse_needs_its_first_press()
    {
        // Before the first press the drag and click of pointer -1 are dropped. After press and
        // release, a second up is still noted but logs the error, and a click is noted without a
        // new press.
        _trigger.OnDrag(Pointer(-1));
        _trigger.OnPointerClick(Pointer(-1));
        _trigger.OnPointerDown(Pointer(-1));
        _trigger.OnPointerUp(Pointer(-1));
        _trigger.OnPointerUp(Pointer(-1));
        _trigger.OnPointerClick(Pointer(-1));

        Assert.Equal(["PointerDown -1", "PointerUp -1", "PointerUp -1", "PointerClick -1"], Journal);
        Assert.Single(Errors, "should not happen");
    }

    [Fact]
    public void The_shutdown_and_destruction_clear_the_handlers()
    {
        LuaManager.Instance!.Enabled = false;
        _trigger.OnPointerDown(Pointer(0));
        Assert.DoesNotContain("PointerDown 0", Journal);
        // A null handler shows that the shutdown cleared it; the missing note alone could also
        // come from a refused press.
        Assert.Null(_trigger.OnLuaScroll);
    }

    [Theory]
    [InlineData("Outside", "Top")]
    [InlineData("Top", "Middle")]
    [InlineData("Middle", "Bottom")]
    [InlineData("Bottom", null)]
    public void The_next_object_is_the_first_hit_after_the_current_ones(string current, string? expected)
    {
        // Top is hit twice, so the search from Top must skip both entries to reach Middle. An
        // object outside the list gives the first hit, and the last one gives null.
        var hits = new[] { "Top", "Top", "Middle", "Bottom" }.Select(n => new RaycastResult { SceneObject = Named(n) }).ToList();
        Assert.Equal(expected, PointerEventDataExt.GetNextRaycastObject(hits, Named(current))?.Name);
    }

    [Fact]
    public void Passing_a_click_goes_down_the_ray_cast_order_to_the_next_handler()
    {
        var top = Named("Top");
        var plain = Named("Plain");
        var bottom = Named("Bottom");
        bottom.AddComponent<ClickProbe>();
        new SceneObject("Caster").AddComponent<FixedRaycaster>().Hits = [top, plain, bottom];
        Lua.SetGlobal("data", Pointer(0));
        Lua.SetGlobal("top", top);
        Lua.SetGlobal("bottom", bottom);
        Lua.SetGlobal("elsewhere", new SceneObject("Elsewhere"));

        // Only Bottom handles clicks. Passing from top skips Plain and clicks it once, and passing
        // from an object that was not hit clicks it again, which makes the two clicks counted
        // below. Nothing lies after bottom, nothing handles scroll, and nil also logs an error.
        Lua.RunChunk("""
            assert(data:PassClickEvent(top) == true)
            assert(data:PassClickEvent(elsewhere) == true)
            assert(data:PassClickEvent(bottom) == false)
            assert(data:PassScrollEvent(top) == false)
            assert(data:PassClickEvent(nil) == false)
            """, "pass");

        Assert.Equal(2, bottom.GetComponent<ClickProbe>()!.Clicks);
        Assert.Contains("PassEvent failed, go = null", Errors);
    }

    [Fact]
    public void A_spin_loops_until_killed_and_the_shutdown_kills_every_tween()
    {
        var spinner = new SceneObject("Spinner");
        Lua.SetGlobal("spinner", spinner.Transform);
        Lua.RunChunk("spin = spinner:DORotateLoop(1)", "spin");
        // Ten steps of 0.25 add up to 2.5 seconds, well past the argument of 1, and the tween must
        // still be active.
        for (var i = 0; i < 10; i++)
            Runtime.Step(0.25f);
        Assert.Equal(1, Tweens.ActiveCount);

        LuaManager.Instance!.Enabled = false;
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Reuses an object already in the scene, so that equal names give the same instance.
    /// </summary>
    private static SceneObject Named(string name) => Engine.Scenes.SceneManager.Find(name) ?? new SceneObject(name);

    private sealed class ClickProbe : Behaviour, IPointerClickHandler
    {
        public int Clicks;

        public void OnPointerClick(PointerEventData eventData) => Clicks++;
    }

    /// <summary>
    /// Reports Hits in list order whatever the event holds, so a test decides what lies on top.
    /// </summary>
    private sealed class FixedRaycaster : Raycaster
    {
        public List<SceneObject> Hits { get; set; } = [];

        public override Camera? EventCamera => null;

        public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
        {
            for (var i = 0; i < Hits.Count; i++)
                results.Add(new RaycastResult { SceneObject = Hits[i], Module = this, Index = i });
        }
    }
}
