/*
 * Builds a small shaded panel in the parent's top left corner and writes the frame figures into
 * it. The caller decides how often to call Show, which sorts the held frames for the percentile on
 * each call.
 */
using System.Globalization;
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;

namespace Tolvi.Desktop.Diagnostics;

/// <summary>The corner label: frames per second, the mean frame time and its 99th percentile, and what holds time.</summary>
internal sealed class FrameRateLabel
{
    private readonly UIText _text;

    private FrameRateLabel(UIText text) => _text = text;

    public string Text => _text.Text;

    public static FrameRateLabel Create(Transform parent)
    {
        var shade = DiagnosticsUi.Panel(parent, "FrameRate", new Color(0, 0, 0, 0.55f), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(250, 40), Vector2.Zero);
        shade.RaycastTarget = false;
        var text = DiagnosticsUi.Text(shade.RectTransform, "Text", 13, new Color(0.6f, 1, 0.6f, 1), TextAnchor.UpperLeft, 6, 2, 6, 2);
        return new FrameRateLabel(text);
    }

    public void Show(FrameTimes frames, string state)
    {
        var mean = frames.Mean;
        // Guards the division before the first frame; a mean of 0.02 s gives 50 fps.
        var fps = mean > 0 ? 1 / mean : 0;
        var text = string.Create(CultureInfo.InvariantCulture, $"{fps:0.0} fps  {mean * 1000:0.0} ms  p99 {frames.Percentile(0.99) * 1000:0.0} ms");
        // A non-empty state goes on a second line; otherwise the label keeps one.
        _text.Text = state.Length == 0 ? text : text + "\n" + state;
    }
}
