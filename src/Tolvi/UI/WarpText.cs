/*
 * Rebuilds a text's mesh each frame and then edits the glyph quads directly: alpha for the
 * letter-by-letter fade, position and rotation for the curve. Start hides the text when the fade
 * is on, Update advances the clock m_fDuration and calls UpdateShow, and UpdateShow hands each
 * visible glyph to Warp. The edited arrays take effect only through the final UpdateVertexData.
 */
using System.Numerics;
using Tolvi.Engine.Animation;
using Tolvi.Engine.Core;
using Tolvi.Engine.Text;

namespace Tolvi.UI;

/// <summary>
/// Bends a text-mesh text's glyphs along a curve every frame (each glyph lifted and turned to follow
/// it) and can fade the letters in one after another. A text whose glyphs all stand at one x is not
/// bent (the curve's position along the text is undefined there).
/// </summary>
public sealed class WarpText : Behaviour
{
    public TextMeshText? m_textComponent;

    public AnimationCurve m_vertexCurve = new(new Keyframe(0, 0), new Keyframe(0.25f, 2), new Keyframe(0.5f, 0), new Keyframe(0.75f, 2), new Keyframe(1, 0));

    public float m_fCurveScale = 33;

    public bool m_bShowLetterByLetter;

    public float m_fFirstLetterDelay = 0.2f;

    public float m_fLetterByLetterDelay = 0.1f;

    public float m_fOneLetterFadeInDt = 0.25f;

    public float m_fTargetOpacity = 255;

    public float m_fDuration;

    protected override void Start()
    {
        if (!m_bShowLetterByLetter || !Exists(m_textComponent))
            return;
        var colour = m_textComponent!.Color;
        // The text's own alpha becomes the fade's target, scaled to 0-255, before the text is made
        // transparent; letters not yet reached stay hidden through that zero alpha.
        m_fTargetOpacity = colour.A * 255;
        m_textComponent.Color = colour with { A = 0 };
    }

    protected override void Update()
    {
        m_fDuration += Time.DeltaTime;
        UpdateShow();
    }

    public void UpdateShow()
    {
        var text = m_textComponent;
        if (!Exists(text) || (m_fCurveScale == 0 && !m_bShowLetterByLetter))
            return;
        m_vertexCurve.PreWrapMode = WrapMode.Clamp;
        m_vertexCurve.PostWrapMode = WrapMode.Clamp;
        // Forces fresh vertices, so that the bend starts from the flat layout and does not add up
        // from frame to frame.
        text!.HavePropertiesChanged = true;
        text.ForceMeshUpdate();
        var info = text.TextInfo;
        var n = info.CharacterCount;
        // Letters begun so far: at 0.45 s with the default delays, (0.45 - 0.2) / 0.1 = 2.5 gives
        // 3. Before the first delay the number can be negative, and the loop then has no passes.
        if (m_bShowLetterByLetter)
            n = Math.Min(n, (int)MathF.Ceiling((m_fDuration - m_fFirstLetterDelay) / m_fLetterByLetterDelay));
        if (n == 0)
            return;
        var bounds = text.TextBounds;
        float minX = bounds.Min.X, maxX = bounds.Max.X;
        var warp = maxX - minX > 0 && m_fCurveScale != 0;
        for (var i = 0; i < n; i++)
        {
            var character = info.CharacterInfo[i];
            if (!character.IsVisible)
                continue;
            var mesh = info.MeshInfo[character.MaterialReferenceIndex];
            var first = character.VertexIndex;
            if (m_bShowLetterByLetter)
            {
                // With target 255 at 0.45 s, letter 0 is at 255, letter 1 at about 153 and letter
                // 2 at about 51.
                var alpha = Math.Min(m_fTargetOpacity, m_fTargetOpacity * (m_fDuration - m_fFirstLetterDelay - m_fLetterByLetterDelay * i) / m_fOneLetterFadeInDt);
                var a = (byte)Math.Clamp((int)alpha, 0, 255);
                for (var v = 0; v < 4; v++)
                    mesh.Colors32[first + v] = mesh.Colors32[first + v] with { A = a };
            }
            if (warp)
                Warp(mesh.Vertices, first, character.Baseline, minX, maxX);
        }
        text.UpdateVertexData();
    }

    internal void Warp(Vector3[] vertices, int first, float baseline, float minX, float maxX)
    {
        // The pivot is the middle of the glyph on its baseline, taken from two opposite corners.
        var o = new Vector3((vertices[first].X + vertices[first + 2].X) / 2, baseline, 0);
        var x0 = (o.X - minX) / (maxX - minX);
        // A second point just beside the first gives the slope; past the end of the text the
        // clamped curve repeats its last value.
        var x1 = x0 + 0.0001f;
        var y0 = m_vertexCurve.Evaluate(x0) * m_fCurveScale;
        var y1 = m_vertexCurve.Evaluate(x1) * m_fCurveScale;
        var tangent = new Vector3(x1 * (maxX - minX) + minX, y1, 0) - new Vector3(o.X, y0, 0);
        // Rounding can push the dot product just past 1, where Acos returns NaN, hence the clamp.
        var a = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitX, Vector3.Normalize(tangent)), -1, 1)) * 57.29578f;
        // Acos gives no direction, so the sign of the cross product supplies it: a slope falling
        // by 30 degrees becomes 330, and a flat one 360, which is no turn.
        var angle = Vector3.Cross(Vector3.UnitX, tangent).Z > 0 ? a : 360 - a;
        var m = Matrix4x4.CreateRotationZ(angle * MathF.PI / 180) * Matrix4x4.CreateTranslation(0, y0, 0);
        for (var v = first; v < first + 4; v++)
            vertices[v] = Vector3.Transform(vertices[v] - o, m) + o;
    }
}
