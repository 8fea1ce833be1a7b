/*
 * Tests position tweens, tweens that run from a given value, and sequences that chain tweens,
 * pauses and calls. Tweens are linear wherever a value is checked midway, and frames last 0.25 s,
 * so expected values follow from the elapsed share of the duration. A sequence is built first and
 * then driven by Runtime.Step; once it has run, nothing more can be added to it. Callbacks write
 * to a list or counter, which shows both their order and the cases in which they must stay silent.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Tests.UI;
using Tolvi.Engine.Tweening;

namespace Tolvi.Engine.Tests.Tweening;

/// <summary>Moves, tweens that run from a value, and sequences of tweens and calls.</summary>
public class SequenceTests : UITest
{
    private void Frames(int count, float delta = 0.25f)
    {
        for (var i = 0; i < count; i++)
            Runtime.Step(delta);
    }

    [Fact]
    public void Moves_write_world_local_and_anchored_positions()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        var canvas = MakeCanvas();
        var image = MakeImage("Tile", canvas.Transform, Vector2.Zero, new Vector2(10, 10));

        Tweens.Move(parent.Transform, new Vector3(200, 0, 0), 1).SetEase(Ease.Linear);
        Tweens.LocalMove(child.Transform, new Vector3(0, 10, 0), 1).SetEase(Ease.Linear);
        Tweens.AnchorMove(image.RectTransform, new Vector2(40, -20), 1).SetEase(Ease.Linear);
        // Two frames are half of each one-second move. The child's world position mixes two
        // tweens: x 150 comes from the parent, y 5 from its own local move.
        Frames(2);

        Assert.Equal(new Vector3(150, 0, 0), parent.Transform.Position);
        Assert.Equal(new Vector3(0, 5, 0), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(150, 5, 0), child.Transform.Position);
        Assert.Equal(new Vector2(20, -10), image.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void A_tween_from_a_value_shows_it_at_once_and_ends_on_the_current_one()
    {
        var canvas = MakeCanvas();
        var image = MakeImage("Fader", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        var go = new SceneObject("Box");
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        // From swaps the ends: the value passed in becomes the start and the current one the goal.
        // The start value is applied at once, even though the delay holds the fade back for half a
        // second.
        Tweens.Fade(image, 0, 1).SetEase(Ease.Linear).SetDelay(0.5f).From();
        Tweens.Color(sprite, new Color(1, 0, 0, 1), 1).SetEase(Ease.Linear).From();
        Tweens.LocalRotate(go.Transform, new Vector3(0, 0, 180), 1).SetEase(Ease.Linear).From();
        Assert.Equal(0, image.Color.A);
        Assert.Equal(0, sprite.Color.G);
        Assert.Equal(180, go.Transform.LocalEulerAngles.Z, 3);

        // At 0.75 s the fade has run for only 0.25 s because of its delay. The others are three
        // quarters through: green is at 0.75 and the angle at 180 - 0.75 * 90 = 112.5.
        Frames(3);
        Assert.Equal(0.25f, image.Color.A, 4);
        Assert.Equal(0.75f, sprite.Color.G, 4);
        Assert.Equal(112.5f, go.Transform.LocalEulerAngles.Z, 3);
        // The total is now 1.5 s, just enough for the delayed fade to end too.
        Frames(3);
        Assert.Equal(1, image.Color.A);
        Assert.Equal(Color.White, sprite.Color);
    }

    [Fact]
    public void A_sequence_runs_its_tweens_in_turn_joins_in_parallel_and_calls_on_time()
    {
        var box = new SceneObject("Box");
        var other = new SceneObject("Other");
        var calls = new List<string>();
        // The timeline is: move and scale from 0 to 0.5 s, pause to 0.75, call, second move to
        // 1.25, then the sequence's own completion.
        var sequence = Tweens.Sequence()
            .Append(Tweens.LocalMove(box.Transform, new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => calls.Add("first")))
            .Join(Tweens.Scale(other.Transform, 2, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .AppendCallback(() => calls.Add("pause over"))
            .Append(Tweens.LocalMove(box.Transform, new Vector3(1, 1, 0), 0.5f).SetEase(Ease.Linear));
        sequence.Handle.OnComplete(() => calls.Add("done"));
        var seen = new List<Vector3>();
        // A step of no length adds no time, so the samples below still fall at 0.25, 0.5 and so on
        // up to 1.5 s.
        Runtime.Step(0);
        for (var i = 0; i < 6; i++)
        {
            Runtime.Step(0.25f);
            seen.Add(box.Transform.LocalPosition);
        }

        // The fourth sample, at 1.0 s, is halfway through the second move. Its x of 1 shows that a
        // tween reads its start when its turn comes: a start taken while the sequence was built,
        // at the origin, would give 0.5.
        Assert.Equal([new(0.5f, 0, 0), new(1, 0, 0), new(1, 0, 0), new(1, 0.5f, 0), new(1, 1, 0), new(1, 1, 0)], seen);
        Assert.Equal(new Vector3(2, 2, 2), other.Transform.LocalScale);
        Assert.Equal(["first", "pause over", "done"], calls);
        Assert.False(sequence.Handle.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_looping_sequence_restarts_or_swings_and_calls_each_forward_run()
    {
        var box = new SceneObject("Box");
        var calls = 0;
        var sequence = Tweens.Sequence()
            .Append(Tweens.LocalMove(box.Transform, new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++);
        // Yoyo plays the three runs forward, backward and forward, each 0.5 s long. The call at
        // the end of the chain belongs to the forward runs, so it is made twice.
        sequence.Handle.SetLoops(3, LoopType.Yoyo);
        var seen = new List<float>();
        Runtime.Step(0);
        for (var i = 0; i < 6; i++)
        {
            Runtime.Step(0.25f);
            seen.Add(box.Transform.LocalPosition.X);
        }
        Assert.Equal([0.5f, 1, 0.5f, 0, 0.5f, 1], seen);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_destroyed_target_ends_its_sequence_without_any_callback()
    {
        var box = new SceneObject("Box");
        var calls = 0;
        var sequence = Tweens.Sequence()
            .Append(Tweens.Scale(box.Transform, 2, 1).OnComplete(() => calls++))
            .AppendCallback(() => calls++);
        sequence.Handle.OnComplete(() => calls++);
        Frames(1);
        EngineObject.Destroy(box);
        // Eight frames are 2 s, longer than the whole sequence, so a callback that survived the
        // destruction would have shown itself by now.
        Frames(8);
        Assert.False(sequence.Handle.IsActive);
        Assert.Equal(0, calls);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Killing_a_target_kills_the_sequence_that_moves_it_and_completing_runs_every_call()
    {
        var box = new SceneObject("Box");
        var calls = new List<string>();
        var killed = Tweens.Sequence().Append(Tweens.Scale(box.Transform, 2, 1)).AppendCallback(() => calls.Add("killed"));
        Frames(1);
        // The sequence and the tween inside it count as one, and its pending call is dropped:
        // "killed" is missing from the list checked at the end.
        Assert.Equal(1, Tweens.Kill(box.Transform));
        Assert.False(killed.Handle.IsActive);

        var completed = Tweens.Sequence()
            .Append(Tweens.Scale(box.Transform, 3, 1))
            .AppendCallback(() => calls.Add("call"));
        completed.Handle.OnComplete(() => calls.Add("done"));
        Frames(1);
        // Completing after a quarter of the time jumps to the end value, makes the calls not yet
        // reached and then reports completion, in that order.
        completed.Handle.Complete();
        Assert.Equal(new Vector3(3, 3, 3), box.Transform.LocalScale);
        Assert.Equal(["call", "done"], calls);
    }

    [Fact]
    public void A_sequence_refuses_started_endless_or_foreign_tweens_and_late_additions()
    {
        var box = new SceneObject("Box");
        var started = Tweens.Scale(box.Transform, 2, 1);
        // This frame starts the tween, and a tween that has already run has no place in a
        // sequence's timeline.
        Frames(1);
        var sequence = Tweens.Sequence();
        Assert.Throws<ArgumentException>(() => sequence.Append(started));
        Assert.Throws<ArgumentException>(() => sequence.Append(Tweens.Scale(box.Transform, 2, 1).SetLoops(-1)));
        var owned = Tweens.Scale(box.Transform, 2, 1);
        // A refused tween leaves the sequence usable, so this one is accepted. From here on it
        // belongs to this sequence and another may not take it.
        sequence.Append(owned);
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(owned));
        Frames(1);
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1));
    }
}
