using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Events;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Tests.Core;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Tests.UI;

/// <summary>A 540×960 screen, helpers to build an interface, and the draw list of a rendered frame.</summary>
public abstract class UITest : EngineTest
{
    protected UITest()
    {
        Screen.Width = 540;
        Screen.Height = 960;
    }

    protected DrawList Drawn { get; } = new();

    protected static Canvas MakeCanvas(string name = "Canvas", Vector2? reference = null)
    {
        var go = new SceneObject(name, rectTransform: true);
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = reference ?? new Vector2(540, 960);
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>An image of <paramref name="size"/> at <paramref name="position"/> from its parent's centre.</summary>
    protected static Image MakeImage(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = new SceneObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        var rect = go.RectTransform!;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return go.AddComponent<Image>();
    }

    /// <summary>Stretches <paramref name="rect"/> over its parent with the given insets (left, bottom, right, top).</summary>
    protected static void Stretch(RectTransform rect, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(-right, -top);
    }

    protected void Render() => Runtime.Render(Drawn);

    /// <summary>The vertices the rendered frame's batches draw, in drawing order, each once (a quad gives its four corners).</summary>
    protected Vertex[] DrawnVertices()
    {
        var result = new List<Vertex>();
        var seen = new HashSet<(object, int)>();
        foreach (var batch in Drawn.Batches)
        {
            var vertices = Drawn.VerticesOf(batch);
            var indices = Drawn.IndicesOf(batch).Slice(batch.FirstIndex, batch.IndexCount);
            object source = (object?)batch.Vertices ?? Drawn;
            foreach (var index in indices)
            {
                if (seen.Add((source, index)))
                    result.Add(vertices[index]);
            }
        }
        return result.ToArray();
    }

    protected static EventSystem MakeEventSystem() => new SceneObject("EventSystem").AddComponent<EventSystem>();
}
