using System.Numerics;
using Tolvi.Engine.Input;
using Tolvi.Engine.Core;

namespace Tolvi.Tests.Shared;

/// <summary>
/// A player's hands on a game running in a window test: pointer samples (y-up window pixels) and typed
/// text go into the run's input, each followed by the frames it needs. A frame is the test's own step
/// (step, draw, present), given as <paramref name="frame"/>.
/// </summary>
public sealed class PlayerHands(InputState input, Action frame)
{
    public void Frame() => frame();

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            frame();
    }

    /// <summary>One sample of the left button, then one frame.</summary>
    public void Push(PointerPhase phase, Vector2 at)
    {
        input.Push(new PointerSample(PointerSample.MouseLeft, phase, at));
        frame();
    }

    /// <summary>A press and a release at <paramref name="at"/>, then <paramref name="settleFrames"/> frames.</summary>
    public void Click(Vector2 at, int settleFrames = 2)
    {
        Push(PointerPhase.Down, at);
        Push(PointerPhase.Up, at);
        Frames(settleFrames);
    }

    /// <summary>A press at <paramref name="from"/>, <paramref name="steps"/> moves to <paramref name="to"/> and a release there, then <paramref name="settleFrames"/> frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8, int settleFrames = 2)
    {
        Push(PointerPhase.Down, from);
        for (var step = 1; step <= steps; step++)
            Push(PointerPhase.Moved, Vector2.Lerp(from, to, step / (float)steps));
        Push(PointerPhase.Up, to);
        Frames(settleFrames);
    }

    /// <summary>Types <paramref name="text"/> into the focused field, then two frames.</summary>
    public void Type(string text)
    {
        input.PushText(text);
        Frames(2);
    }

    /// <summary>Frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/> of them and <paramref name="seconds"/>; whether it holds.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 3000, double seconds = 30)
    {
        var deadline = Environment.TickCount64 + (long)(seconds * 1000);
        for (var i = 0; i < maxFrames && Environment.TickCount64 < deadline; i++)
        {
            if (condition())
                return true;
            frame();
        }
        return condition();
    }

    /// <summary>The centre of a widget on the screen.</summary>
    public static Vector2 Centre(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }
}
