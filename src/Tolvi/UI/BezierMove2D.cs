using System.Numerics;
using Tolvi.Engine.Core;

namespace Tolvi.UI;

/// <summary>
/// Flies its scene object along a cubic curve in the plane (keeping its z) and calls the arrival
/// action when the time is up. A flight time of 0 or less ends on the end point in the next update,
/// so an arrival action that starts another such flight never recurses.
/// </summary>
public sealed class BezierMove2D : Behaviour
{
    public BezierConfig m_config = new();

    public float m_moveTime;

    public float m_runTime;

    public bool m_running;

    public Action? m_arriveCallback;

    /// <summary>Starts a flight from <c>from</c>, dropping any flight under way and its arrival action.</summary>
    public void MoveTo(BezierConfig config, float time, Action? arrive)
    {
        m_running = true;
        m_config = config;
        m_moveTime = time;
        m_runTime = 0;
        m_arriveCallback = arrive;
        Place(config.from);
    }

    protected override void Update()
    {
        if (!m_running)
            return;
        if (!(m_moveTime > 0))
        {
            Place(m_config.to);
            Arrive();
            return;
        }
        m_runTime += Time.DeltaTime;
        var t = m_runTime / m_moveTime;
        var c = m_config;
        Place(new Vector2(BezierAt(c.from.X, c.control1.X, c.control2.X, c.to.X, t), BezierAt(c.from.Y, c.control1.Y, c.control2.Y, c.to.Y, t)));
        if (m_moveTime <= m_runTime)
            Arrive();
    }

    /// <summary>One coordinate of the curve at <paramref name="t"/>, after the configured easing.</summary>
    public float BezierAt(float a, float b, float c, float d, float t)
    {
        if (m_config.easeType == EBezierEaseType.Sin)
            t = MathF.Sin(t * 3.1415927f * 0.5f);
        var u = 1 - t;
        return u * u * u * a + 3 * t * u * u * b + 3 * t * t * u * c + t * t * t * d;
    }

    private void Arrive()
    {
        m_running = false;
        var arrive = m_arriveCallback;
        arrive?.Invoke();
    }

    private void Place(Vector2 point)
    {
        var transform = SceneObject.Transform;
        if (m_config.posType == EBezierPosType.World)
            transform.Position = new Vector3(point, transform.Position.Z);
        else
            transform.LocalPosition = new Vector3(point, transform.LocalPosition.Z);
    }
}
