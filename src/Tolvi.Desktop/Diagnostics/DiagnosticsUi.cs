using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;
using Tolvi.Platform;

namespace Tolvi.Desktop.Diagnostics;

/// <summary>The pieces the diagnostics are built of: plain texts filling their panel, and one-line fields on a dark strip.</summary>
internal static class DiagnosticsUi
{
    /// <summary>A plain text (no rich text, no pointer events) filling <paramref name="parent"/> but for the margins.</summary>
    public static UIText Text(Transform parent, string name, int size, Color color, TextAnchor alignment, float left, float bottom, float right, float top)
    {
        var go = new SceneObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        StandInUi.Stretch(go.RectTransform!, left, bottom, right, top);
        var text = go.AddComponent<UIText>();
        text.FontSize = size;
        text.Color = color;
        text.RaycastTarget = false;
        text.SupportRichText = false;
        text.Alignment = alignment;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return text;
    }

    /// <summary>A panel of <paramref name="color"/>; <paramref name="pivot"/> sits at <paramref name="position"/> from its anchors.</summary>
    public static Image Panel(Transform parent, string name, Color color, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var panel = StandInUi.Panel(name, parent, color);
        var rect = panel.RectTransform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return panel;
    }

    public static InputField Field(Transform parent, string name, string placeholder, Vector2 anchorMin, Vector2 anchorMax, float height, float y)
    {
        var frame = Panel(parent, name, new Color(0.12f, 0.12f, 0.14f, 1), anchorMin, anchorMax, new Vector2(0.5f, 0), new Vector2(-16, height), new Vector2(0, y));
        var rect = frame.RectTransform;
        var field = frame.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = frame;
        field.CaretColor = new Color(1, 1, 1, 1);
        field.CaretBlinkRate = 0;
        field.TextComponent = Text(rect, "Text", 16, new Color(1, 1, 1, 1), TextAnchor.MiddleLeft, 8, 4, 8, 4);
        var hint = Text(rect, "Placeholder", 16, new Color(0.55f, 0.55f, 0.6f, 1), TextAnchor.MiddleLeft, 8, 4, 8, 4);
        hint.Text = placeholder;
        field.Placeholder = hint;
        return field;
    }
}
