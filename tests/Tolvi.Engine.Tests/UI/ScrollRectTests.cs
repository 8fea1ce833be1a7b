/*
 * Checks dragging, flicking, edge behaviour, the wheel and the scroll bar of a scroll view. The
 * constructor builds the view, its content and a linked bar to its right. Push sends one pointer
 * sample and runs a frame, and Drag and the tests chain such steps. Results are read mainly from
 * Y, the content's vertical offset, which runs from 0 at the top to 300 at the bottom.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Input;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Tests.UI;

/// <summary>A 100×100 view (screen x 220…320, y 430…530) onto a 100×400 column anchored at its top.</summary>
public class ScrollRectTests : UITest
{
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;
    private readonly Scrollbar _bar;

    public ScrollRectTests()
    {
        var canvas = MakeCanvas();
        MakeEventSystem();
        var view = MakeImage("View", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        view.SceneObject.AddComponent<RectMask2D>();
        _scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = MakeImage("Content", view.Transform, Vector2.Zero, Vector2.Zero);
        _content = content.RectTransform;
        // Anchors across the view's top edge and a pivot at the top centre make the offset 0 when
        // the top is showing. A larger offset moves the content up, and a width delta of 0 keeps
        // it as wide as the view.
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.Pivot = new Vector2(0.5f, 1);
        _content.SizeDelta = new Vector2(0, 400);
        _scroll.Content = _content;
        _scroll.Horizontal = false;

        // The track is centred on screen x = 330, outside the view, so a press there reaches the
        // bar and not the content.
        var track = MakeImage("Bar", canvas.Transform, new Vector2(60, 0), new Vector2(10, 100));
        var handle = MakeImage("Handle", track.Transform, Vector2.Zero, Vector2.Zero);
        handle.RectTransform.SizeDelta = Vector2.Zero;
        _bar = track.SceneObject.AddComponent<Scrollbar>();
        _bar.HandleRect = handle.RectTransform;
        // Value 1 is the top of the track and 0 the bottom, the same sense as the normalized
        // scroll position.
        _bar.Direction = SliderDirection.BottomToTop;
        _scroll.VerticalScrollbar = _bar;
        Frame();
    }

    private float Y => _content.AnchoredPosition.Y;

    /// <summary>
    /// The first value is the press, the rest are moves, and the release repeats the last one. Each
    /// sample gets its own frame, so the view sees movement over time.
    /// </summary>
    private void Drag(params float[] ys)
    {
        Push(PointerPhase.Down, ys[0]);
        foreach (var y in ys.Skip(1))
            Push(PointerPhase.Moved, y);
        Push(PointerPhase.Up, ys[^1]);
    }

    private void Push(PointerPhase phase, float y, float x = 270)
    {
        Runtime.Input.Push(new PointerSample(PointerSample.MouseLeft, phase, new Vector2(x, y)));
        Frame();
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Frame();
    }

    [Fact]
    public void A_drag_moves_the_content_and_a_flick_goes_on_slowing_down()
    {
        // The drag starts once past the 10-pixel threshold, at 490.
        Push(PointerPhase.Down, 480);
        foreach (var y in new[] { 490f, 500, 510, 520 })
            Push(PointerPhase.Moved, y);
        // Scrolling counts from 490, where the drag began, and not from the press: 520 - 490 = 30.
        Assert.Equal(30, Y, 3);
        Push(PointerPhase.Up, 520);
        Assert.True(_scroll.Velocity.Y > 100, $"velocity {_scroll.Velocity}");
        var steps = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            var before = Y;
            Frame();
            steps.Add(Y - before);
        }
        // The content must go on in the same direction, and by the twentieth frame move less than
        // half as far per frame.
        Assert.True(steps[0] > 0 && steps[19] < steps[0] / 2, $"steps {string.Join(", ", steps)}");
        Frames(300);
        // The speed must reach exactly zero, not just become small, and the content must rest
        // short of the limit of 300.
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
        Assert.InRange(Y, 40, 300);
    }

    [Fact]
    public void Elastic_edges_resist_and_spring_back_while_clamped_ones_stop()
    {
        // Pulling the top edge down by 60 pixels moves the content by less.
        Drag(480, 500, 480, 460, 440, 420);
        // A negative offset means the content has been pulled below the view's top edge.
        Assert.InRange(Y, -59, -1);
        Frames(60);
        Assert.Equal(0, Y, 1);

        _scroll.MovementType = ScrollMovementType.Clamped;
        Drag(480, 500, 480, 460, 440, 420);
        // No frames are allowed for settling here: a clamped view must not leave its range at all.
        Assert.Equal(0, Y, 3);
        // Past the bottom: 400 - 100 is as far as it goes.
        _scroll.VerticalNormalizedPosition = 0;
        // Setting the normalized position moves the content at once, without a frame.
        Assert.Equal(300, Y, 3);
        Drag(480, 500, 520, 540);
        // Extra frames give any speed left from the drag the chance to carry the content past the
        // end.
        Frames(30);
        Assert.Equal(300, Y, 3);
    }

    [Fact]
    public void The_wheel_scrolls_and_the_scroll_bar_follows_and_leads()
    {
        _scroll.MovementType = ScrollMovementType.Clamped;
        Runtime.Input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Scroll, new Vector2(270, 480), new Vector2(0, -2)));
        Frame();
        // Two wheel steps down move the content 60 units, 30 for each.
        Assert.Equal(60, Y, 3);
        // The handle's size is the visible share, 100 / 400. Its value is 1 - 60 / 300 = 0.8.
        Assert.Equal(0.25f, _bar.Size, 3);
        Assert.Equal(0.8f, _bar.Value, 3);
        Assert.Equal(0.8f, _scroll.VerticalNormalizedPosition, 3);

        // Pressing the bar's track near its bottom brings the handle there, and the content to its end.
        Push(PointerPhase.Down, 431, 330);
        Push(PointerPhase.Up, 431, 330);
        // The press at y = 431 is one pixel above the track's lower end, so the value goes to 0
        // and the content to its full 300.
        Assert.Equal(0, _bar.Value, 3);
        Assert.Equal(300, Y, 3);
    }
}
