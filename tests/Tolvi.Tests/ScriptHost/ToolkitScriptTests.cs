/*
 * Runs Lua chunks against a running engine and checks what they did to scene objects, tweens,
 * timers and widgets. A chunk sets things up and often asserts inside Lua; the C# side then steps
 * the runtime by hand, so time passes only in the amounts a test chooses. Scripts report through
 * note(), whose texts are compared with Moments in order, and script failures are looked for in
 * Errors. Globals set by one chunk, such as tile or ticks, are how later chunks of the same test
 * reach its objects.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Timing;
using Tolvi.Engine.Tweening;
using Tolvi.ScriptHost;
using Tolvi.Startup;

namespace Tolvi.Tests.ScriptHost;

/// <summary>Tweens, timers, objects made from code and the script-driven widgets, as the game's scripts use them.</summary>
public sealed class ToolkitScriptTests : ScriptHostTest
{
    /// <summary>
    /// The size of 40 by 40 matters: the instantiation test changes an instance to 80 and expects a
    /// copy to be back at 40.
    /// </summary>
    private const string Tile = """{ "name": "Tile", "root": { "id": 1, "name": "Tile", "rectTransform": { "SizeDelta": [40, 40] }, "components": [ { "type": "Image" } ] } }""";

    /// <summary>
    /// Registration comes before the scripts start, so it is done before a chunk can ask for a
    /// component by its name.
    /// </summary>
    public ToolkitScriptTests()
    {
        HostComponents.Register();
        StartScripts();
    }

    /// <summary>
    /// The default step of a quarter second is an exact binary fraction, so sums such as four steps
    /// to one second carry no rounding error and completions fall on a predictable frame.
    /// </summary>
    private void Frames(int count, float delta = 0.25f)
    {
        for (var i = 0; i < count; i++)
            Runtime.Step(delta);
    }

    [Fact]
    public void Scripts_tween_objects_and_interface_elements_and_hear_their_completion()
    {
        // One pass of the sequence lasts 0.5 + 0.25 + 0.25 = 1 second, and two loops make 2
        // seconds. The variable seq is declared before the chain is built, because the completion
        // function has to capture it as a local.
        Lua.RunChunk("""
            local canvas = SceneObject.NewUI("Canvas", nil)
            canvas:AddComponent("Canvas")
            tile = SceneObject.NewUI("Tile", canvas.Transform)
            image = tile:AddComponent("Image")
            box = SceneObject.New("Box")
            Tweens.AnchorMove(tile.RectTransform, Vector2.New(100, 0), 1):SetEase(Ease.Linear):OnComplete(function() note("slid") end)
            Tweens.Fade(image, 0, 1):SetEase(Ease.Linear):From()
            assert(image.Color.A == 0, "a tween from a value shows it at once")
            local seq = Tweens.Sequence()
            seq:Append(Tweens.Scale(box.Transform, 2, 0.5):SetEase(Ease.InOutBack))
               :AppendInterval(0.25)
               :AppendCallback(function() note("between") end)
               :Append(Tweens.LocalRotate(box.Transform, Vector3.New(0, 0, 90), 0.25))
               :SetLoops(2)
               :OnComplete(function() note("sequence done " .. tostring(seq.IsActive)) end)
            """, "tweens.lua");
        // Half of the one-second linear tweens: the tile is at 50 of 100, and the fade, which
        // From() turned round to start at 0, is at 0.5.
        Frames(2);
        Lua.RunChunk("""
            assert(math.abs(tile.RectTransform.AnchoredPosition.X - 50) < 1e-4)
            assert(math.abs(image.Color.A - 0.5) < 1e-4)
            """, "check.lua");
        // Eight frames in all, exactly the 2 seconds of the looped sequence.
        Frames(6);
        // The callback falls at 0.75 and 1.75 seconds, the slide ends at 1, and the sequence
        // completes once at 2, after both loops, when its handle already reads as inactive.
        Assert.Equal(["between", "slid", "between", "sequence done false"], Moments);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_destroyed_object_kills_its_tweens_without_calling_back_and_a_failing_callback_is_logged_with_its_file()
    {
        // Kill must return 2, the short and the long tween on the kept object, so the first
        // failing completion never runs. The same tween is then started again on the chunk's ninth
        // line, which is the line the logged error has to name.
        Lua.RunChunk("""
            local doomed = SceneObject.New("Doomed")
            Tweens.Move(doomed.Transform, Vector3.New(5, 0, 0), 1):OnComplete(function() note("called a dead object") end)
            Tweens.Sequence():Append(Tweens.Scale(doomed.Transform, 3, 1)):AppendCallback(function() note("called a dead sequence") end)
            doomed:RemoveSelf()
            local kept = SceneObject.New("Kept")
            Tweens.Scale(kept.Transform, 2, 0.25):OnComplete(function() error("completion broke") end)
            handle = Tweens.Scale(kept.Transform, 3, 10)
            assert(Tweens.Kill(kept.Transform) == 2 and not handle.IsActive)
            Tweens.Scale(kept.Transform, 2, 0.25):OnComplete(function() error("completion broke") end)
            """, "doomed.lua");
        // Two seconds outlast the one-second tweens of the destroyed object, so a callback that
        // survived would have been noted by now.
        Frames(8);
        Assert.Empty(Moments);
        var error = Assert.Single(Errors);
        Assert.Contains("doomed.lua:9: completion broke", error);
        Assert.Contains("stack traceback:", error);
    }

    [Fact]
    public void Script_timers_run_on_the_game_clock_and_end_with_their_owner_and_with_the_scripts()
    {
        // Five timers start together. On the first frame the owned one fires once before the delay
        // removes its owner, which is why "owned" is expected a single time although its repeat
        // count is -1.
        Lua.RunChunk("""
            Timers.Delay(0.5, function() note("delay at " .. Time.FrameCount) end)
            local owner = SceneObject.New("Owner")
            Timers.Repeat(0.25, function() note("owned") end, -1, owner)
            ticks = Timers.Repeat(0.25, function() note("tick") end, 3)
            Timers.Delay(0.25, function() owner:RemoveSelf() end)
            never = Timers.Delay(0.25, function() note("cancelled") end)
            never:Cancel()
            """, "timers.lua");
        Frames(1);
        Lua.RunChunk("Time.TimeScale = 0", "pause.lua");
        // With the time scale at 0 these frames advance the frame count but no timer, so
        // ticks.Fired is still 1 afterwards.
        Frames(4);
        Lua.RunChunk("Time.TimeScale = 1 assert(ticks.Fired == 1)", "resume.lua");
        Frames(4);
        // The delay needs one more unpaused frame, and that is frame 1 + 4 + 1 = 6. The third tick
        // comes on frame 7, and the two frames after it show that no fourth follows.
        Assert.Equal(["owned", "tick", "delay at 6", "tick", "tick"], Moments.Where(l => l != "LuaDestroy"));

        Lua.RunChunk("Timers.Repeat(0.1, function() note('after the scripts ended') end)", "late.lua");
        // A count of one proves that the finished, cancelled and ownerless timers are gone and
        // only the new one is left.
        Assert.Equal(1, Timers.ActiveCount);
        EngineObject.DestroyImmediate(LuaManager.Instance!.SceneObject);
        // Half a second is well beyond the 0.1 second interval, so the timer would have fired had
        // it outlived the script manager's object.
        Frames(2);
        Assert.Equal(0, Timers.ActiveCount);
        Assert.DoesNotContain("after the scripts ended", Moments);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Scripts_make_objects_from_code_and_instantiate_loaded_templates_at_once()
    {
        Lua.SetGlobal("template", Template.Parse(Tile, "Assets/UI/Tile.template.json"));
        // The first instance is resized before it is copied, which shows that Instantiate goes
        // back to the template and not to the instance's present state. The label has no template
        // behind it, so copying it must fail. Error texts are searched with find(..., 1, true),
        // which switches Lua patterns off and takes the punctuation literally.
        Lua.RunChunk("""
            local board = SceneObject.NewUI("Board", nil)
            board:AddComponent("Canvas")
            local first = template:Instantiate(board.Transform, Vector3.New(10, 20, 0))
            assert(first.Name == "Tile" and first.Transform.Parent == board.Transform)
            assert(first.Transform.LocalPosition.X == 10 and first:GetComponent("Image") ~= nil)
            first.RectTransform.SizeDelta = Vector2.New(80, 80)
            local copy = SceneObject.Instantiate(first, board.Transform)
            assert(copy.RectTransform.SizeDelta.X == 40, "a copy is made as its template has it")
            assert(board.Transform.ChildCount == 2)

            local label = SceneObject.New("Label", board.Transform)
            assert(label.RectTransform == nil and label.Transform.Parent == board.Transform)
            local button = SceneObject.NewUI("Play", board.Transform):AddComponent("Button")
            button:AddClickListener(function() end)
            assert(button.SceneObject:GetComponent("Button") == button)
            local ok, message = pcall(SceneObject.Instantiate, label, nil)
            assert(not ok and message:find("not the root of a template's instance", 1, true), message)
            ok, message = pcall(label.AddComponent, label, "NoSuchThing")
            assert(not ok and message:find("'NoSuchThing' is not a component type", 1, true), message)
            """, "objects.lua");
        Assert.Empty(Errors);
    }

    [Fact]
    public void Scripts_play_effects_by_index_and_remove_objects_on_request()
    {
        // The template's own position is away from zero so that the later check can tell that
        // playing the effect resets it.
        var effect = Template.Parse("""{ "name": "Spark", "root": { "id": 1, "name": "Spark", "transform": { "LocalPosition": [9, 9, 9] } } }""", "Spark");
        Lua.SetGlobal("spark", effect);
        // Index 203 is accepted with four effects and three parents, while 304 must raise an error
        // that quotes the index. All effects are the same template, so the result shows which
        // parent was chosen but not which effect.
        Lua.RunChunk("""
            local host = SceneObject.New("Effects")
            local player = host:AddComponent("ElementEffectPlayer")
            parents = {}
            for i = 1, 3 do parents[i] = SceneObject.New("Parent" .. i).Transform end
            player.Effects = { spark, spark, spark, spark }
            player.EffectParents = parents
            player:PlayEffect(203)
            local ok, message = pcall(player.PlayEffect, player, 304)
            assert(not ok and message:find("effect index 304", 1, true), message)

            local remover = host:AddComponent("DestroySceneObject")
            remover.obj = parents[1].SceneObject
            remover:DestroyObject()
            assert(host:GetComponent("DestroySceneObject") == remover)
            """, "widgets.lua");
        var parent = SceneManager.Find("Parent3")!;
        var instance = parent.Transform.GetChild(0).SceneObject;
        Assert.Equal(Vector3.Zero, instance.Transform.LocalPosition);
        Assert.Equal("Spark", instance.Name);
        // The lookup for the removed object comes only after a step, as the script asked for its
        // removal outside a frame.
        Runtime.Step(0.1f);
        Assert.Null(SceneManager.Find("Parent1"));
        // Joining the errors makes a failure print their full text.
        Assert.Equal("", string.Join("\n", Errors));
    }
}
