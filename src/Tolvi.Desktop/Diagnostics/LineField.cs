/*
 * Assembles an input field from a dark frame and two overlapping captions, one for the typed text
 * and one for the hint. Create places the frame and wires the captions into the field; Caption
 * makes each of them with the same margins, size and alignment, so typed text appears just where
 * the hint stood.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;
using Tolvi.Platform;

namespace Tolvi.Desktop.Diagnostics;

/// <summary>The one-line text fields of the diagnostics (the console's and the log search's): plain text, one size, on a dark strip.</summary>
internal static class LineField
{
    public static InputField Create(Transform parent, string name, string placeholder, Vector2 anchorMin, Vector2 anchorMax, float height, float y)
    {
        var frame = StandInUi.Panel(name, parent, new Color(0.12f, 0.12f, 0.14f, 1));
        var rect = frame.RectTransform;
        // The anchors must span a width, since the size is relative to it: an 800-wide span gives
        // a 784-wide field. The pivot is at the bottom, so y places the lower edge.
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(-16, height);
        rect.AnchoredPosition = new Vector2(0, y);
        var field = frame.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = frame;
        field.CaretColor = new Color(1, 1, 1, 1);
        field.CaretBlinkRate = 0;
        field.TextComponent = Caption(rect, "Text", "", new Color(1, 1, 1, 1));
        field.Placeholder = Caption(rect, "Placeholder", placeholder, new Color(0.55f, 0.55f, 0.6f, 1));
        return field;
    }

    private static UIText Caption(RectTransform parent, string name, string text, Color color)
    {
        var go = new SceneObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        StandInUi.Stretch(go.RectTransform!, 8, 4, 8, 4);
        var label = go.AddComponent<UIText>();
        label.FontSize = 16;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Color = color;
        // Lets pointer hits reach the frame, which is the field's target graphic.
        label.RaycastTarget = false;
        label.Text = text;
        return label;
    }
}
