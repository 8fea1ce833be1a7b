/*
 * Describes keyframes, curves and animators to the Lua binder as static tables built once, at type
 * initialization. Each entry pairs a script name with a lambda that forwards to the engine type,
 * so the logic stays in the engine. Module collects the tables for registration. Static
 * initializers run in textual order, so Module has to stay below the fields it lists, or it would
 * hold nulls.
 */
using Tolvi.Engine.Animation;
using Tolvi.Lua.Binding;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of keyed curves and animators.</summary>
public static class AnimationLua
{
    /// <summary>
    /// The field has the same name as the enum it wraps, so in expressions inside this class the
    /// plain name means the binding and not the engine type.
    /// </summary>
    public static readonly LuaEnum<WrapMode> WrapMode = new(summary: "What a curve or clip gives outside its keys; for curves Once and Clamp both hold the end key's value.");

    /// <summary>
    /// Scripts can read a key but not change it. To alter one, build a new key and assign the whole
    /// list to the curve's Keys. The two New overloads differ in argument count: two numbers, or
    /// four with both slopes.
    /// </summary>
    public static readonly LuaClass<Keyframe> Keyframe = new LuaClass<Keyframe>("Keyframe", "One key of a curve: a value at a time and the slopes arriving and leaving.")
        .ReadOnlyField("Time", k => k.Time)
        .ReadOnlyField("Value", k => k.Value)
        .ReadOnlyField("InTangent", k => k.InTangent)
        .ReadOnlyField("OutTangent", k => k.OutTangent)
        .StaticMethod("New", (float time, float value) => new Keyframe(time, value))
        .StaticMethod("New", (float time, float value, float inTangent, float outTangent) => new Keyframe(time, value, inTangent, outTangent));

    /// <summary>
    /// Since Keys hands out a copy, editing that table leaves the curve as it was until the table
    /// is assigned back. AddKey takes no slopes, so a sloped key goes in through Keys and the
    /// four-number Keyframe.New. Linear is called by its qualified name because the plain name here
    /// is this field.
    /// </summary>
    public static readonly LuaClass<AnimationCurve> AnimationCurve = new LuaClass<AnimationCurve>("AnimationCurve",
            "A keyed curve: cubic Hermite between keys, a wrap mode before the first and after the last.")
        .StaticMethod("New", () => new AnimationCurve())
        .StaticMethod("Linear", (float timeStart, float valueStart, float timeEnd, float valueEnd) => Engine.Animation.AnimationCurve.Linear(timeStart, valueStart, timeEnd, valueEnd))
        .Property("Keys", c => c.Keys, (c, v) => c.Keys = v, "A copy of the keys in time order; setting sorts them.")
        .ReadOnlyProperty("Length", c => c.Length, "The number of keys.")
        .Property("PreWrapMode", c => c.PreWrapMode, (c, v) => c.PreWrapMode = v)
        .Property("PostWrapMode", c => c.PostWrapMode, (c, v) => c.PostWrapMode = v)
        .Method("AddKey", (AnimationCurve c, float time, float value) => c.AddKey(time, value), "Adds a flat key in time order; returns its 0-based index.")
        .Method("Evaluate", (AnimationCurve c, float time) => c.Evaluate(time));

    /// <summary>
    /// There is no New, so this table gives scripts no way to construct an animator. NormalizedTime
    /// asks for the current state's info again at every read, so two reads may differ once the
    /// animator has advanced.
    /// </summary>
    public static readonly LuaClass<Animator> Animator = new LuaClass<Animator>("Animator",
            "Plays clips through named states; transitions run on triggers and on clip end.")
        .Inherits(EngineCoreLua.Behaviour)
        .Property("Speed", a => a.Speed, (a, v) => a.Speed = v)
        .ReadOnlyProperty("CurrentStateName", a => a.CurrentStateName, "nil before the animator starts.")
        .ReadOnlyProperty("NormalizedTime", a => a.GetCurrentStateInfo().NormalizedTime, "How far the state's clip has played: 1 = once through.")
        .Method("SetTrigger", (Animator a, string name) => a.SetTrigger(name), "Stays set until a transition takes it.")
        .Method("ResetTrigger", (Animator a, string name) => a.ResetTrigger(name))
        .Method("IsTriggerSet", (Animator a, string name) => a.IsTriggerSet(name))
        .Method("Play", (Animator a, string state) => a.Play(state), "Goes to the named state at once; false when there is none.");

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        WrapMode,
        Keyframe,
        AnimationCurve,
        Animator,
    ];
}
