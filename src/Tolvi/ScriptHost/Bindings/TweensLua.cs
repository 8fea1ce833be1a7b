/*
 * Lets scripts animate objects and schedule calls on the engine's clock. Tweens makes a
 * TweenHandle or an empty TweenSequence, which the script then shapes through chained setters, and
 * Timers makes a TimerHandle that can be cancelled. The lambdas forward to the engine, and the
 * sequence's setters also pass through Then so that a chain stays on the sequence. Overloads share
 * one script name and differ in the number or the types of their arguments. Module stays below the
 * fields it lists, because static initialisers run in textual order.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Timing;
using Tolvi.Engine.Tweening;
using Tolvi.Engine.UI;
using Tolvi.Lua.Binding;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of the engine's tweens and timers.</summary>
public static class TweensLua
{
    /// <summary>
    /// The summary is passed by name because the script name comes first in the constructor, and
    /// here that is left to its default.
    /// </summary>
    public static readonly LuaEnum<Ease> Ease = new(summary: "How a tween's progress is shaped over its duration; tweens that set none use OutQuad.");

    /// <summary>
    /// Sequences support fewer ways of looping than single tweens do, so a type that suits a
    /// TweenHandle cannot be assumed to suit TweenSequence.SetLoops.
    /// </summary>
    public static readonly LuaEnum<LoopType> LoopType = new(summary: "How a tween's loops follow each other; a sequence's loops restart or swing (Yoyo).");

    /// <summary>
    /// Taken by the four-argument Rotate and LocalRotate. The three-argument forms turn the short
    /// way: from 350 to 10 degrees is a turn of 20 degrees forward, not 340 back.
    /// </summary>
    public static readonly LuaEnum<RotateMode> RotateMode = new(summary: "How a rotation tween reaches its end angles.");

    /// <summary>
    /// Calls on an ended tween do nothing, so a script may keep a handle without testing IsActive
    /// first. OnComplete is skipped by a plain Kill and by a destroyed target, so cleanup that must
    /// follow every ending does not belong there. From swaps the direction: an object at x = 0 with
    /// a move to x = 10 jumps to 10 at once and travels back to 0.
    /// </summary>
    public static readonly LuaClass<TweenHandle> TweenHandle = new LuaClass<TweenHandle>("TweenHandle",
            "A running tween. Its setters return it, so calls chain; every call on a tween that has ended (finished, killed, or its target destroyed) does nothing.")
        .ReadOnlyProperty("IsActive", h => h.IsActive, "True while it runs or waits for its delay.")
        .Method("SetEase", (TweenHandle h, Ease ease) => h.SetEase(ease))
        .Method("SetLoops", (TweenHandle h, int loops) => h.SetLoops(loops), "Number of runs; -1 runs until killed.")
        .Method("SetLoops", (TweenHandle h, int loops, LoopType type) => h.SetLoops(loops, type))
        .Method("SetDelay", (TweenHandle h, float seconds) => h.SetDelay(seconds), "Waits before starting; the start value is read when it starts.")
        .Method("SetUpdate", (TweenHandle h, bool ignoreTimeScale) => h.SetUpdate(ignoreTimeScale), "True runs it on real time, so a time scale of 0 does not hold it.")
        .Method("OnComplete", (TweenHandle h, Action callback) => h.OnComplete(callback),
            "Calls the function once when the tween finishes, or is completed; never when it is killed or its target is destroyed.")
        .Method("From", (TweenHandle h) => h.From(),
            "Runs the other way: from the value the tween was given, shown at once, to the value the target has. Call it in the frame the tween was made.")
        .Method("Kill", (TweenHandle h) => h.Kill(), "Stops it where it is, without its completion.")
        .Method("Kill", (TweenHandle h, bool complete) => h.Kill(complete), "With complete, first jumps to the end and calls the completion.")
        .Method("Complete", (TweenHandle h) => h.Complete(), "Jumps to the end and calls the completion.");

    /// <summary>
    /// Append moves the end of the time line and Join does not wait for it: with a tween of 1 s and
    /// one of 2 s appended, a joined tween starts at 1 s, and if it lasts no more than 2 s the next
    /// Append starts at 3 s. The loop, delay and completion settings live on Handle, so they are
    /// forwarded to it. Kill is bound here without the complete argument; Handle offers that form,
    /// and Complete runs the remaining calls.
    /// </summary>
    public static readonly LuaClass<TweenSequence> TweenSequence = new LuaClass<TweenSequence>("TweenSequence",
            "Tweens and calls on one time line, run as one tween. Add to it in the frame it was made; the tweens added run only in it. It ends, without any call, when the target of one of its tweens is destroyed.")
        .ReadOnlyProperty("Handle", s => s.Handle, "The sequence as a tween: its loops, delay, completion, kill.")
        .ReadOnlyProperty("IsActive", s => s.Handle.IsActive)
        .Method("Append", (TweenSequence s, TweenHandle tween) => s.Append(tween), "Adds a new tween after everything added so far.")
        .Method("Join", (TweenSequence s, TweenHandle tween) => s.Join(tween), "Adds a new tween that starts with the one appended last.")
        .Method("Insert", (TweenSequence s, float at, TweenHandle tween) => s.Insert(at, tween), "Adds a new tween that starts at seconds into the sequence.")
        .Method("AppendInterval", (TweenSequence s, float seconds) => s.AppendInterval(seconds), "Adds a pause after everything added so far.")
        .Method("AppendCallback", (TweenSequence s, Action callback) => s.AppendCallback(callback), "Adds a call after everything added so far.")
        .Method("InsertCallback", (TweenSequence s, float at, Action callback) => s.InsertCallback(at, callback), "Adds a call at seconds into the sequence.")
        .Method("SetLoops", (TweenSequence s, int loops) => Then(s, s.Handle.SetLoops(loops)), "Number of runs; -1 runs until killed.")
        .Method("SetLoops", (TweenSequence s, int loops, LoopType type) => Then(s, s.Handle.SetLoops(loops, type)))
        .Method("SetDelay", (TweenSequence s, float seconds) => Then(s, s.Handle.SetDelay(seconds)))
        .Method("OnComplete", (TweenSequence s, Action callback) => Then(s, s.Handle.OnComplete(callback)), "Calls the function once when the sequence finishes or is completed.")
        .Method("Kill", (TweenSequence s) => s.Handle.Kill(), "Stops it and every tween in it, without any call.")
        .Method("Complete", (TweenSequence s) => s.Handle.Complete(), "Jumps to the end, making the calls not yet made, and calls the completion.");

    /// <summary>
    /// The overloads of Scale differ in the type of the second argument, a number or a Vector3, and
    /// those of Color and Fade in the first, a Graphic or a SpriteRenderer, so each pair must stay
    /// distinguishable by type alone. Kill matches the object that was given to the tween: a tween
    /// made on a transform is found through that transform, not through a graphic on the same
    /// object. Since the start value is read at the start, a delayed tween begins from wherever its
    /// target is by then.
    /// </summary>
    public static readonly LuaStaticClass Tweens = new LuaStaticClass("Tweens", typeof(Tweens),
            "Animates positions, scale, rotation and colour of objects and interface elements over seconds of game time. A tween reads its start value when it starts and ends, without its completion, once its target is destroyed.")
        .StaticMethod("Move", (Transform t, Vector3 to, float duration) => Engine.Tweening.Tweens.Move(t, to, duration), "To a world position.")
        .StaticMethod("LocalMove", (Transform t, Vector3 to, float duration) => Engine.Tweening.Tweens.LocalMove(t, to, duration), "To a position relative to the parent.")
        .StaticMethod("AnchorMove", (RectTransform t, Vector2 to, float duration) => Engine.Tweening.Tweens.AnchorMove(t, to, duration), "An interface element to an anchored position.")
        .StaticMethod("Scale", (Transform t, float to, float duration) => Engine.Tweening.Tweens.Scale(t, to, duration), "To the same local scale on every axis.")
        .StaticMethod("Scale", (Transform t, Vector3 to, float duration) => Engine.Tweening.Tweens.Scale(t, to, duration))
        .StaticMethod("Rotate", (Transform t, Vector3 to, float duration) => Engine.Tweening.Tweens.Rotate(t, to, duration), "To world Euler angles in degrees, the short way.")
        .StaticMethod("Rotate", (Transform t, Vector3 to, float duration, RotateMode mode) => Engine.Tweening.Tweens.Rotate(t, to, duration, mode))
        .StaticMethod("LocalRotate", (Transform t, Vector3 to, float duration) => Engine.Tweening.Tweens.LocalRotate(t, to, duration), "To local Euler angles in degrees, the short way.")
        .StaticMethod("LocalRotate", (Transform t, Vector3 to, float duration, RotateMode mode) => Engine.Tweening.Tweens.LocalRotate(t, to, duration, mode))
        .StaticMethod("Color", (Graphic g, Color to, float duration) => Engine.Tweening.Tweens.Color(g, to, duration), "An image's or a text's colour.")
        .StaticMethod("Color", (SpriteRenderer r, Color to, float duration) => Engine.Tweening.Tweens.Color(r, to, duration), "A sprite's colour.")
        .StaticMethod("Fade", (Graphic g, float alpha, float duration) => Engine.Tweening.Tweens.Fade(g, alpha, duration), "Only the alpha of an image's or a text's colour.")
        .StaticMethod("Fade", (SpriteRenderer r, float alpha, float duration) => Engine.Tweening.Tweens.Fade(r, alpha, duration))
        .StaticMethod("Sequence", () => Engine.Tweening.Tweens.Sequence(), "An empty sequence.")
        .StaticMethod("Kill", (EngineObject target) => Engine.Tweening.Tweens.Kill(target),
            "Kills the tweens of a target (the transform, graphic or sprite given to them), and the sequences that hold one; how many.")
        .StaticMethod("Kill", (EngineObject target, bool complete) => Engine.Tweening.Tweens.Kill(target, complete), "With complete, each jumps to its end and calls its completion first.")
        .Note("Errors raised in a completion or a sequence's call are logged with their traceback; the tween ends all the same.");

    /// <summary>
    /// Fired goes back to 0 at the end, so a timer with a count of 3 reads 2 after its second call
    /// but 0 once the third has ended it. A script that needs the total has to count in its own
    /// callback.
    /// </summary>
    public static readonly LuaClass<TimerHandle> TimerHandle = new LuaClass<TimerHandle>("TimerHandle", "A pending timer.")
        .ReadOnlyProperty("IsActive", h => h.IsActive, "True while it will still call.")
        .ReadOnlyProperty("Fired", h => h.Fired, "How many times it has called; 0 once it has ended.")
        .Method("Cancel", (TimerHandle h) => h.Cancel(), "It calls no more.");

    /// <summary>
    /// Repeat catches up after a slow frame: with an interval of 0.1 s, a frame that takes 0.35 s
    /// brings 3 calls, so a callback must not assume one call per frame. The owner comes last,
    /// after the count, so a repeating timer with an owner and no limit is written with a count of
    /// -1. OnTeardown hands CancelAll to the binding, so that no pending timer calls into a script
    /// environment that has ended.
    /// </summary>
    public static readonly LuaStaticClass Timers = new LuaStaticClass("Timers", typeof(Timers),
            "Calls after a delay or at an interval of game time: scaled by Time.TimeScale (0 holds them) and held while the game is paused. A timer with an owner ends without calling once its owner is destroyed; every timer ends with the scripts.")
        .StaticMethod("Delay", (float seconds, Action callback) => Engine.Timing.Timers.Delay(seconds, callback), "Calls once, seconds from now (0: in the next frame).")
        .StaticMethod("Delay", (float seconds, Action callback, EngineObject owner) => Engine.Timing.Timers.Delay(seconds, callback, owner))
        .StaticMethod("Repeat", (float interval, Action callback) => Engine.Timing.Timers.Repeat(interval, callback),
            "Calls every interval seconds until cancelled, once per interval passed (at most once a frame when the interval is 0).")
        .StaticMethod("Repeat", (float interval, Action callback, int count) => Engine.Timing.Timers.Repeat(interval, callback, count), "count calls (-1: until cancelled); 0 raises.")
        .StaticMethod("Repeat", (float interval, Action callback, int count, EngineObject owner) => Engine.Timing.Timers.Repeat(interval, callback, count, owner))
        .Note("Errors raised in a timer's function are logged with their traceback; a repeating timer goes on.")
        .OnTeardown(Engine.Timing.Timers.CancelAll);

    /// <summary>
    /// The handle's setters return the handle, and returning that would move a script's chain from
    /// the sequence to its handle, where Append and Join do not exist. The argument is evaluated
    /// before this body runs, so the setting is already made; its result is dropped and the
    /// sequence is returned, which lets SetLoops(2) be followed by Append.
    /// </summary>
    private static TweenSequence Then(TweenSequence sequence, TweenHandle _) => sequence;

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        Ease,
        LoopType,
        RotateMode,
        TweenHandle,
        TweenSequence,
        Tweens,
        TimerHandle,
        Timers,
    ];
}
