/*
 * Runs Animator through scenes loaded from JSON, checking clip playback, state changes, behaviour
 * callbacks and error reports. The constructor registers the types the JSON refers to by name;
 * Load then parses a document, runs one frame and returns the animator of the object named "Star".
 * From there each test moves time with Runtime.Step and compares transforms, colours, state names
 * or log lines. StateJournal writes enter and exit calls to Journal, and CloseOnExit disables the
 * animator from inside such a call.
 */
using Tolvi.Engine.Animation;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Animation;

public class AnimatorTests : EngineTest
{
    public AnimatorTests()
    {
        // Must run before any document is loaded, because components and behaviours are looked up
        // there by their type names; the faulty document's "Nope" shows what an unregistered name
        // leads to.
        AnimationComponents.Register();
        ComponentRegistry.Register<SpriteRenderer>();
        StateMachineBehaviours.Register<StateJournal>();
        StateMachineBehaviours.Register<CloseOnExit>();
    }

    /// <summary>"Spin" turns the object once a second and fades its child "Glow"; "Hide" shrinks it in half a second, then goes back.</summary>
    private const string Star = """
        { "name": "Star", "objects": [ { "name": "Star",
            "components": [ { "type": "Animator", "fields": {
              "Clips": [
                { "Name": "Spin", "WrapMode": "Loop", "Curves": [
                  { "Property": "RotationZ", "Curve": { "Keys": [ { "Time": 0, "Value": 0, "OutTangent": 360 }, { "Time": 1, "Value": 360, "InTangent": 360 } ] } },
                  { "Path": "Glow", "Property": "ColorA", "Curve": { "Keys": [ { "Time": 0, "Value": 1, "OutTangent": -1 }, { "Time": 1, "Value": 0, "InTangent": -1 } ] } } ] },
                { "Name": "Shrink", "Curves": [
                  { "Property": "ScaleX", "Curve": { "Keys": [ { "Time": 0, "Value": 1, "OutTangent": -2 }, { "Time": 0.5, "Value": 0, "InTangent": -2 } ] } } ] } ],
              "States": [
                { "Name": "Idle", "Clip": "Spin", "Behaviours": ["StateJournal"],
                  "Transitions": [ { "To": "Hide", "Trigger": "Hide" } ] },
                { "Name": "Hide", "Clip": "Shrink", "Behaviours": ["StateJournal"],
                  "Transitions": [ { "To": "Idle", "OnClipEnd": true } ] } ] } } ],
            "children": [ { "name": "Glow", "components": [ { "type": "SpriteRenderer" } ] } ] } ] }
        """;

    /// <summary>
    /// The document must contain an object "Star" with an Animator. The tests count clip time from
    /// after the frame run here: a first step of 0.25 s gives exactly a quarter turn.
    /// </summary>
    private Animator Load(string json = Star, string name = "Star.template.json")
    {
        SceneManager.LoadScene(SceneDocument.Parse(json, name));
        Frame();
        return SceneManager.Find("Star")!.GetComponent<Animator>()!;
    }

    [Fact]
    public void States_play_their_clips_and_change_on_triggers_and_on_clip_end_with_enter_and_exit_calls()
    {
        var animator = Load();
        var star = animator.Transform;
        var glow = star.Find("Glow")!.SceneObject.GetComponent<SpriteRenderer>()!;
        Runtime.Step(0.25f);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(90f, star.LocalEulerAngles.Z, 2);
        Assert.Equal(0.75f, glow.Color.A, 3);
        Assert.Equal(0.25f, animator.GetCurrentStateInfo().NormalizedTime, 3);

        // Looping: 1.25 turns in.
        Runtime.Step(0.25f);
        // Four more quarter-second steps bring the total to 1.25 s, or 450 degrees, which reads as
        // 90 again.
        Runtime.Step(0.25f);
        Runtime.Step(0.25f);
        Runtime.Step(0.25f);
        Assert.Equal(90f, star.LocalEulerAngles.Z, 1);

        animator.SetTrigger("Hide");
        // Idle still plays through this step, so it leaves at 1.5 turns. Hide is entered at time 0
        // in the same step, hence a scale of still 1, and the trigger is used up.
        Runtime.Step(0.25f);
        Assert.Equal("Hide", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("Hide"));
        Assert.Equal(1f, star.LocalScale.X, 3);
        Runtime.Step(0.25f);
        Assert.Equal(0.5f, star.LocalScale.X, 3);
        // The second quarter second in Hide reaches the end of the 0.5 s clip, which fires the
        // "OnClipEnd" transition back to Idle.
        Runtime.Step(0.25f);
        Assert.Equal("Idle", animator.CurrentStateName);
        // The number is the normalized time: 1.5 for the looping clip that had run one and a half
        // rounds, 1 for the clip that ended. Each exit is written before the next enter.
        Assert.Equal(["enter Idle 0", "exit Idle 1.5", "enter Hide 0", "exit Hide 1", "enter Idle 0"], Journal);
    }

    [Fact]
    public void Speed_scales_time_and_a_disabled_animator_stands_still()
    {
        var animator = Load();
        animator.Speed = 2;
        // 0.125 s at double speed is 0.25 s of clip time, so 90 degrees.
        Runtime.Step(0.125f);
        Assert.Equal(90f, animator.Transform.LocalEulerAngles.Z, 2);

        animator.Enabled = false;
        Runtime.Step(0.25f);
        Assert.Equal(90f, animator.Transform.LocalEulerAngles.Z, 2);
        animator.Enabled = true;
        Assert.True(animator.Play("Hide"));
        // An unknown state name returns false and leaves the current state as it was.
        Assert.False(animator.Play("Nowhere"));
        Assert.Equal("Hide", animator.CurrentStateName);
    }

    [Fact]
    public void A_behaviour_told_of_the_exit_can_switch_its_animator_off()
    {
        var animator = Load();
        // Added in code to this one animator's Hide state, next to the StateJournal that the
        // document names.
        Assert.True(animator.AddStateBehaviour("Hide", new CloseOnExit()));
        animator.Play("Hide");
        Runtime.Step(0.25f);
        Assert.True(animator.Enabled);
        // 0.25 + 0.3 = 0.55 s passes the clip's end at 0.5 s. The exit call disables the animator,
        // yet the change to Idle is still completed.
        Runtime.Step(0.3f);
        Assert.False(animator.Enabled);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void Faulty_states_and_curves_are_reported_with_the_place_and_the_rest_of_the_scene_loads()
    {
        // Each replacement plants a fault by exact text, so a change of spacing in Star would
        // silently turn it into a no-op. Their order matters: the third looks for the "Shrnk" that
        // the first one wrote. The last puts "Other" in front, which makes Star objects[1] in the
        // reported places.
        var json = Star
            .Replace("\"Clip\": \"Shrink\"", "\"Clip\": \"Shrnk\"")
            .Replace("{ \"To\": \"Hide\", \"Trigger\": \"Hide\" }", "{ \"To\": \"Hide\", \"Trigger\": \"Hide\" }, { \"To\": \"Gone\", \"Trigger\": \"Hide\" }, { \"To\": \"Hide\" }")
            .Replace("\"Clip\": \"Shrnk\", \"Behaviours\": [\"StateJournal\"]", "\"Clip\": \"Shrnk\", \"Behaviours\": [\"StateJournal\", \"Nope\"]")
            .Replace("{ \"Time\": 0, \"Value\": 1, \"OutTangent\": -1 }, { \"Time\": 1, \"Value\": 0, \"InTangent\": -1 }", "{ \"Time\": 1, \"Value\": 0 }, { \"Time\": 0, \"Value\": 1 }")
            .Replace("\"objects\": [ {", "\"objects\": [ { \"name\": \"Other\" }, {");
        var animator = Load(json, "Faulty.template.json");

        var errors = LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        // Joins the messages into the failure text, so a wrong count shows which errors were
        // logged.
        Assert.True(errors.Count == 5, string.Join("\n", errors));
        Assert.All(errors, e => Assert.Contains("Document 'Star' at ", e));
        Assert.Collection(errors,
            e => Assert.Contains("objects[1].components[0].fields.Clips[0].Curves[1].Curve.Keys: the keys are not in time order", e),
            e => Assert.Contains("fields.States[0].Transitions[1].To: no state named 'Gone'", e),
            e => Assert.Contains("fields.States[0].Transitions[2]: a transition needs a \"Trigger\" or \"OnClipEnd\"", e),
            e => Assert.Contains("fields.States[1].Clip: no clip named 'Shrnk' (clips: Spin, Shrink)", e),
            e => Assert.Contains("fields.States[1].Behaviours[1]: no state behaviour named 'Nope'", e));
        Assert.NotNull(SceneManager.Find("Other"));
        // The faulty Glow curve does not take its clip down: the rotation curve beside it still
        // turns the object.
        Runtime.Step(0.25f);
        Assert.Equal(90f, animator.Transform.LocalEulerAngles.Z, 2);
        // The state without its clip ends at once and goes back.
        animator.SetTrigger("Hide");
        // The first step enters Hide; with no clip to wait for, the second already takes the
        // "OnClipEnd" transition back.
        Runtime.Step(0.1f);
        Runtime.Step(0.1f);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    private sealed class StateJournal : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state) => Journal.Add($"enter {state.Name} {state.NormalizedTime:0.##}");

        public override void OnStateExit(Animator animator, AnimatorStateInfo state) => Journal.Add($"exit {state.Name} {state.NormalizedTime:0.##}");
    }

    private sealed class CloseOnExit : StateMachineBehaviour
    {
        public override void OnStateExit(Animator animator, AnimatorStateInfo state) => animator.Enabled = false;
    }
}
