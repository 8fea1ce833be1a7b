using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Text;

namespace Tolvi.Desktop.Tests.Windowing;

/// <summary>What a player would see wrong on a screen: a label that does not fit its box or splits a word, and a part off the screen or over another.</summary>
internal static class ScreenLayout
{
    /// <summary>The shown labels under <paramref name="root"/> that do not fit their box, or split a word.</summary>
    public static IEnumerable<string> Overflowing(SceneObject root)
    {
        var labels = new List<UIText>();
        root.GetComponentsInChildren(labels);
        foreach (var label in labels.Where(l => l.SceneObject.ActiveInHierarchy && l.Text.Length > 0))
        {
            var rect = label.RectTransform.Rect;
            var layout = label.Layout;
            if (layout.Height > rect.Height + 1 || layout.Lines.Any(l => l.Width > rect.Width + 1))
                yield return $"\"{label.Text}\" needs {layout.Width:0}×{layout.Height:0} in {label.SceneObject.Name}'s {rect.Width:0}×{rect.Height:0}";
            else if (layout.BreaksWord)
                yield return $"\"{label.Text}\" splits a word in {label.SceneObject.Name}";
        }
    }

    /// <summary>Each part of <paramref name="groups"/> outside a <paramref name="width"/>×<paramref name="height"/> screen, and each two of one group over each other.</summary>
    public static IEnumerable<string> Overlapping(IEnumerable<IEnumerable<Transform>> groups, int width, int height)
    {
        foreach (var group in groups)
        {
            var boxes = group.Select(t => (t.SceneObject.Name, Box: Box(t))).ToList();
            foreach (var (name, box) in boxes)
            {
                if (box.Left < -0.5f || box.Bottom < -0.5f || box.Right > width + 0.5f || box.Top > height + 0.5f)
                    yield return $"{name} at {box} is outside the screen";
            }
            for (var i = 0; i < boxes.Count; i++)
            {
                for (var j = i + 1; j < boxes.Count; j++)
                {
                    var (a, b) = (boxes[i].Box, boxes[j].Box);
                    if (a.Left < b.Right - 0.5f && b.Left < a.Right - 0.5f && a.Bottom < b.Top - 0.5f && b.Bottom < a.Top - 0.5f)
                        yield return $"{boxes[i].Name} at {a} is over {boxes[j].Name} at {b}";
                }
            }
        }
    }

    /// <summary>The active children of <paramref name="parent"/>.</summary>
    public static IEnumerable<Transform> Children(Transform parent)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.ActiveSelf)
                yield return child;
        }
    }

    /// <summary>The screen box around an interface element (turned or not), in pixels from the bottom left.</summary>
    public static (float Left, float Bottom, float Right, float Top) Box(Transform t)
    {
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        return (corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }
}
