using System.Numerics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;

namespace Tolvi.Engine.UI;

/// <summary>The caret and the selection of an input field, drawn over its text in the text's own space.</summary>
internal sealed class CaretGraphic : Graphic
{
    public InputField? Field { get; set; }

    protected override void OnPopulateMesh(VertexBuilder builder)
    {
        if (Field is not { IsFocused: true } field || field.TextComponent is not { IsAlive: true } text)
            return;
        // The caret follows the text's layout, which must be the one of the text shown now.
        text.RebuildIfNeeded();
        var (bottom, top) = LineSpan(text);
        var start = field.SelectionStart;
        var end = field.SelectionEnd;
        if (start != end)
        {
            AddRect(builder, X(text, start), bottom, X(text, end), top, field.SelectionColor.ToColor32());
        }
        else if (field.CaretVisible)
        {
            var x = X(text, start);
            var half = field.CaretWidth / 2;
            AddRect(builder, x - half, bottom, x + half, top, field.CaretColor.ToColor32());
        }
    }

    /// <summary>The left edge of the character at <paramref name="index"/> of the shown text (its end after the last one).</summary>
    internal static float X(UIText text, int index)
    {
        var characters = text.Layout.Characters;
        for (var i = 0; i < characters.Count; i++)
        {
            if (characters[i].Index >= index)
                return characters[i].Origin;
        }
        if (characters.Count > 0)
            return characters[^1].XAdvance;
        var rect = text.RectTransform.Rect;
        return ((int)text.Alignment % 3) switch
        {
            0 => rect.X,
            1 => rect.X + rect.Width / 2,
            _ => rect.X + rect.Width,
        };
    }

    private static (float Bottom, float Top) LineSpan(UIText text)
    {
        if (text.Layout.Lines is [var line, ..] && line.Ascent > line.Descent)
            return (line.Baseline + line.Descent, line.Baseline + line.Ascent);
        var rect = text.RectTransform.Rect;
        var middle = rect.Y + rect.Height / 2;
        return (middle - text.FontSize / 2f, middle + text.FontSize / 2f);
    }

    private static void AddRect(VertexBuilder builder, float x0, float y0, float x1, float y1, Color32 color) =>
        builder.AddQuad(
            new Vertex(new Vector3(x0, y0, 0), color, Vector2.Zero),
            new Vertex(new Vector3(x0, y1, 0), color, Vector2.UnitY),
            new Vertex(new Vector3(x1, y1, 0), color, Vector2.One),
            new Vertex(new Vector3(x1, y0, 0), color, Vector2.UnitX));
}
