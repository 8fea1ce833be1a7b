/*
 * Runs a small state machine over animation clips and writes the sampled curve values into
 * transforms and colours. Build turns the authored names into linked states once, on the first
 * call that needs them, so Play and AddStateBehaviour work before Start. From then on Start, Play
 * and Update change state only through Enter, which swaps the current state, resets its clock,
 * binds the new clip's targets and samples them. Update moves that clock, samples again and then
 * looks for a transition. Triggers are kept apart from the states, so one set early waits through
 * state changes until a transition takes it.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Animation;

/// <summary>
/// Plays clips through named states. It starts in <see cref="DefaultState"/> (the first state when
/// that is empty); every frame it advances the state's time by the frame time × <see cref="Speed"/> ×
/// the state's speed, applies the clip, then takes the first of the state's transitions that holds.
/// Leaving a state tells its behaviours <c>OnStateExit</c>, entering one <c>OnStateEnter</c>. A
/// disabled animator stands still. Clips, states and transitions are read when it starts.
/// </summary>
public sealed class Animator : Behaviour, IAuthoredCheck
{
    /// <summary>
    /// A set, so setting a trigger twice before it is taken still allows only one transition. Names
    /// are case-sensitive.
    /// </summary>
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    /// <summary>
    /// The current clip's curves with their targets already looked up. Bind refills it on entry to
    /// a state, and Sample reads it each frame.
    /// </summary>
    private readonly List<Bound> _bound = [];
    private readonly Dictionary<string, AnimationClip> _clipsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Built> _statesByName = new(StringComparer.Ordinal);
    private bool _built;
    private bool _checkedByDocument;
    private Built? _current;
    /// <summary>
    /// Seconds since the current state was entered, scaled by the speeds and not wrapped. It runs
    /// on past the clip's length; only Sample folds it back through LocalTime.
    /// </summary>
    private float _time;

    public List<AnimationClip> Clips { get; set; } = [];

    public List<AnimatorState> States { get; set; } = [];

    public string DefaultState { get; set; } = "";

    /// <summary>A factor on the time of every state.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>The name of the state it is in, or null before it starts.</summary>
    public string? CurrentStateName => _current?.State.Name;

    /// <summary>Whether a trigger is set and not yet taken by a transition.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Sets a trigger; it stays set until a transition takes it or <see cref="ResetTrigger"/> clears it.</summary>
    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public AnimatorStateInfo GetCurrentStateInfo()
    {
        // The last value is in clip lengths and is not capped: 5 seconds into a 2 second clip
        // gives 2.5. A state with no clip, or a clip of zero length, reports 1, which also avoids
        // dividing by zero.
        if (_current is not { } current)
            return default;
        var length = current.Clip?.Duration ?? 0;
        return new AnimatorStateInfo(current.State.Name, length, length > 0 ? _time / length : 1);
    }

    /// <summary>Goes to the named state at once (leaving the current one); false when there is no such state.</summary>
    public bool Play(string stateName)
    {
        Build();
        if (!_statesByName.TryGetValue(stateName, out var state))
        {
            Log.Warning($"[Animator] {SceneObject.Name}: no state named '{stateName}'");
            return false;
        }
        // Playing the state it is already in restarts it: exit and enter callbacks run and the
        // time goes back to 0.
        Enter(state);
        return true;
    }

    /// <summary>Adds a behaviour to the named state; false when there is no such state.</summary>
    public bool AddStateBehaviour(string stateName, StateMachineBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        Build();
        if (!_statesByName.TryGetValue(stateName, out var state))
            return false;
        // Added behaviours come after those named in the state, because Build has already filled
        // the list. One added to the current state gets no OnStateEnter for the entry that has
        // already happened.
        state.Behaviours.Add(behaviour);
        return true;
    }

    /// <summary>The behaviours of the named state (empty when there is none).</summary>
    public IReadOnlyList<StateMachineBehaviour> GetStateBehaviours(string stateName)
    {
        Build();
        return _statesByName.TryGetValue(stateName, out var state) ? state.Behaviours : [];
    }

    public void CheckAuthored(AuthoredReport report)
    {
        // Keeps Build from logging the same problems a second time, so it matters only when this
        // check runs before Build.
        _checkedByDocument = true;
        foreach (var (place, problem) in Problems())
            report.Problem(place, problem);
    }

    protected internal override void Start()
    {
        Build();
        // A state chosen by Play before the start is kept. An unknown DefaultState falls back to
        // the first state, as an empty one does.
        if (_current is null && States.Count > 0)
        {
            var start = DefaultState.Length > 0 && _statesByName.TryGetValue(DefaultState, out var named) ? named : _statesByName.GetValueOrDefault(States[0].Name);
            if (start is not null)
                Enter(start);
        }
    }

    protected internal override void Update()
    {
        if (_current is not { } current)
            return;
        // Both speeds are read afresh each frame, so a change acts from the next update without a
        // rebuild.
        _time += Time.DeltaTime * Speed * current.State.Speed;
        // Sampling comes before the transitions so that a clip that plays once shows its end pose
        // before the state is left. At 1.02 seconds of a 1 second clip, LocalTime clamps to 1.
        Sample();
        var length = current.Clip?.Duration ?? 0;
        foreach (var transition in current.Transitions)
        {
            var trigger = transition.Trigger;
            if (trigger.Length > 0 && !_triggers.Contains(trigger))
                continue;
            // With a trigger as well, both conditions must hold, and the trigger stays set while
            // the clip plays out. The unwrapped time means a looping clip counts as ended after
            // its first pass; without a clip the length is 0, so there is no wait.
            if (transition.OnClipEnd && _time < length)
                continue;
            // Taken before Enter, so the callbacks see the trigger cleared and can set it again
            // for a later transition.
            if (trigger.Length > 0)
                _triggers.Remove(trigger);
            Enter(transition.Target!);
            // At most one transition is taken per update. Time beyond the clip's end is not
            // carried over, since Enter starts the new state at 0.
            return;
        }
    }

    private void Enter(Built state)
    {
        if (_current is { } previous)
        {
            // Read before the current state changes, so the exit callbacks get the name and time
            // of the state being left.
            var info = GetCurrentStateInfo();
            foreach (var behaviour in previous.Behaviours)
                Tell(behaviour, b => b.OnStateExit(this, info), nameof(StateMachineBehaviour.OnStateExit));
        }
        _current = state;
        _time = 0;
        Bind(state.Clip);
        // Applies the new clip's first pose now, so the enter callbacks, and the frame after a
        // transition, don't see the old one.
        Sample();
        var entered = GetCurrentStateInfo();
        foreach (var behaviour in state.Behaviours)
            Tell(behaviour, b => b.OnStateEnter(this, entered), nameof(StateMachineBehaviour.OnStateEnter));
    }

    /// <summary>
    /// Catches per behaviour, so one that throws neither stops the others from being told nor
    /// interrupts the state change.
    /// </summary>
    private void Tell(StateMachineBehaviour behaviour, Action<StateMachineBehaviour> call, string name)
    {
        try
        {
            call(behaviour);
        }
        catch (Exception e)
        {
            CallbackErrors.Report(e, $"[Animator] {SceneObject.Name}: {behaviour.GetType().Name}.{name} failed");
        }
    }

    private void Bind(AnimationClip? clip)
    {
        // Cleared even when there is no clip: such a state drives nothing, and the objects keep
        // the last values written to them.
        _bound.Clear();
        if (clip is null)
            return;
        foreach (var binding in clip.Curves)
        {
            if (binding.Curve is null)
                continue;
            var target = binding.Path.Length == 0 ? Transform : Transform.Find(binding.Path);
            if (target is null)
            {
                Log.Warning($"[Animator] {SceneObject.Name}: clip '{clip.Name}' drives '{binding.Path}', which is not below the animator's object");
                continue;
            }
            // Components are looked up once per entry, not per frame, so a graphic or sprite added
            // later is driven only after the state is entered again.
            _bound.Add(new Bound(binding.Curve, binding.Property, target,
                target.SceneObject.GetComponent<Graphic>(), target.SceneObject.GetComponent<SpriteRenderer>()));
        }
    }

    private void Sample()
    {
        if (_current?.Clip is not { } clip)
            return;
        var time = clip.LocalTime(_time);
        foreach (var bound in _bound)
        {
            // Targets are held from the time of binding and may have been destroyed since.
            if (!bound.Target.IsAlive)
                continue;
            var value = bound.Curve.Evaluate(time);
            var property = bound.Property;
            // These comparisons and subtractions rely on the declared order of AnimatedProperty:
            // RotationY minus RotationX is 1, the Y channel. Reordering its members or inserting
            // one would send values to the wrong place. For colours a live graphic goes before a
            // sprite.
            if (property <= AnimatedProperty.PositionZ)
                bound.Target.LocalPosition = With(bound.Target.LocalPosition, property - AnimatedProperty.PositionX, value);
            else if (property <= AnimatedProperty.RotationZ)
                bound.Target.LocalEulerAngles = With(bound.Target.LocalEulerAngles, property - AnimatedProperty.RotationX, value);
            else if (property <= AnimatedProperty.ScaleZ)
                bound.Target.LocalScale = With(bound.Target.LocalScale, property - AnimatedProperty.ScaleX, value);
            else if (bound.Graphic is { IsAlive: true } graphic)
                graphic.Color = With(graphic.Color, property - AnimatedProperty.ColorR, value);
            else if (bound.Sprite is { IsAlive: true } sprite)
                sprite.Color = With(sprite.Color, property - AnimatedProperty.ColorR, value);
        }
    }

    /// <summary>
    /// Replaces one channel and keeps the rest, so separate curves can drive X and Y of the same
    /// vector.
    /// </summary>
    private static Vector3 With(Vector3 v, int channel, float value)
    {
        v[channel] = value;
        return v;
    }

    private static Color With(Color c, int channel, float value) => channel switch
    {
        0 => c with { R = value },
        1 => c with { G = value },
        2 => c with { B = value },
        _ => c with { A = value },
    };

    /// <summary>Resolves names once: states, clips, transitions and behaviours; faulty parts are left out (and reported by the document check, or here when no document checked them).</summary>
    private void Build()
    {
        if (_built)
            return;
        _built = true;
        if (!_checkedByDocument)
        {
            foreach (var (place, problem) in Problems())
                Log.Warning($"[Animator] {SceneObject.Name} at {place}: {problem}");
        }
        foreach (var clip in Clips)
            _clipsByName.TryAdd(clip.Name, clip);
        foreach (var state in States)
        {
            if (_statesByName.ContainsKey(state.Name))
                continue;
            _statesByName[state.Name] = new Built(state, state.Clip.Length > 0 ? _clipsByName.GetValueOrDefault(state.Clip) : null);
        }
        // A second pass, because a transition may lead to a state listed later, which must exist
        // before it can be linked.
        foreach (var built in _statesByName.Values)
        {
            foreach (var transition in built.State.Transitions)
            {
                // A transition with neither condition would pass both tests in Update and fire at
                // once, so it is dropped. The lookup also ensures that a kept transition has a
                // target.
                if ((transition.Trigger.Length > 0 || transition.OnClipEnd) && _statesByName.TryGetValue(transition.To, out var target))
                    built.Transitions.Add(new ResolvedTransition(transition.Trigger, transition.OnClipEnd, target));
            }
            foreach (var name in built.State.Behaviours)
            {
                if (StateMachineBehaviours.Create(name) is { } behaviour)
                    built.Behaviours.Add(behaviour);
            }
        }
    }

    private IEnumerable<(string Place, string Problem)> Problems()
    {
        var clipNames = Clips.Select(static c => c.Name).ToHashSet(StringComparer.Ordinal);
        var stateNames = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < Clips.Count; i++)
        {
            // FindIndex gives the first clip of that name, so only later duplicates are reported:
            // the name at 0 and 2 is reported for 2.
            if (Clips.FindIndex(c => c.Name == Clips[i].Name) != i)
                yield return ($"Clips[{i}].Name", $"a second clip named '{Clips[i].Name}'; the first one is used");
        }
        for (var i = 0; i < States.Count; i++)
        {
            var state = States[i];
            if (!stateNames.Add(state.Name))
                yield return ($"States[{i}].Name", $"a second state named '{state.Name}'; the first one is used");
            if (state.Clip.Length > 0 && !clipNames.Contains(state.Clip))
                yield return ($"States[{i}].Clip", $"no clip named '{state.Clip}' (clips: {string.Join(", ", clipNames)}); the state plays nothing");
            for (var j = 0; j < state.Transitions.Count; j++)
            {
                var transition = state.Transitions[j];
                // Searches the whole list, since stateNames holds only the states visited so far
                // and would miss a later one.
                if (!States.Exists(s => s.Name == transition.To))
                    yield return ($"States[{i}].Transitions[{j}].To", $"no state named '{transition.To}'; the transition is left out");
                else if (transition.Trigger.Length == 0 && !transition.OnClipEnd)
                    yield return ($"States[{i}].Transitions[{j}]", "a transition needs a \"Trigger\" or \"OnClipEnd\"; it is left out");
            }
            for (var k = 0; k < state.Behaviours.Count; k++)
            {
                if (StateMachineBehaviours.Create(state.Behaviours[k]) is null)
                    yield return ($"States[{i}].Behaviours[{k}]", $"no state behaviour named '{state.Behaviours[k]}' (known: {string.Join(", ", StateMachineBehaviours.Names)}); it is left out");
            }
        }
        if (DefaultState.Length > 0 && !stateNames.Contains(DefaultState))
            yield return ("DefaultState", $"no state named '{DefaultState}'; the first state is used");
    }

    private readonly record struct Bound(AnimationCurve Curve, AnimatedProperty Property, Transform Target, Graphic? Graphic, SpriteRenderer? Sprite);

    private readonly record struct ResolvedTransition(string Trigger, bool OnClipEnd, Built? Target);

    /// <summary>
    /// A state with its names resolved to objects. The authored AnimatorState stays reachable for
    /// its name and speed.
    /// </summary>
    private sealed class Built(AnimatorState state, AnimationClip? clip)
    {
        public AnimatorState State { get; } = state;

        public AnimationClip? Clip { get; } = clip;

        public List<ResolvedTransition> Transitions { get; } = [];

        public List<StateMachineBehaviour> Behaviours { get; } = [];
    }
}
