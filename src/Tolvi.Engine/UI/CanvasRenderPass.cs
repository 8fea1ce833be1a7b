using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.UI;

/// <summary>
/// Draws the root canvases after the world: camera canvases first (by camera depth, then sorting
/// order), overlays last (by sorting order); inside a canvas, graphics in hierarchy order, parents
/// before children. Vertex positions are turned from canvas space into screen pixels here, so
/// moving a graphic never rebuilds its mesh.
/// </summary>
internal sealed class CanvasRenderPass(CanvasSystem system) : IRenderPass
{
    private readonly List<Canvas> _sorted = [];

    public int Order => 100;

    public void Render(DrawList list)
    {
        system.Update();
        SortRootCanvases(system.Canvases, _sorted);
        foreach (var canvas in _sorted)
            DrawTree(list, canvas, canvas.Transform);
        _sorted.Clear();
    }

    /// <summary>Root canvases in drawing order (the last one is on top).</summary>
    internal static void SortRootCanvases(IReadOnlyList<Canvas> canvases, List<Canvas> sorted)
    {
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i] is { IsAlive: true, IsRootCanvas: true } canvas)
                sorted.Add(canvas);
        }
        // Insertion sort keeps enable order for equal keys and allocates nothing.
        for (var i = 1; i < sorted.Count; i++)
        {
            var item = sorted[i];
            var j = i - 1;
            while (j >= 0 && Compare(sorted[j], item) > 0)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = item;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        var cameraA = a.EventCamera;
        var cameraB = b.EventCamera;
        if ((cameraA is null) != (cameraB is null))
            return cameraA is null ? 1 : -1;
        if (cameraA is not null && cameraB is not null && cameraA.Depth != cameraB.Depth)
            return cameraA.Depth.CompareTo(cameraB.Depth);
        return a.SortingOrder.CompareTo(b.SortingOrder);
    }

    /// <summary>World to screen pixels (z flattened): the identity for overlays, the camera's view otherwise.</summary>
    private static Matrix4x4 WorldToScreen(Camera? camera)
    {
        if (camera is null)
            return Matrix4x4.CreateScale(1, 1, 0);
        var eye = camera.Transform.Position;
        var scale = camera.PixelsPerUnit;
        return Matrix4x4.CreateTranslation(-eye.X, -eye.Y, 0) * Matrix4x4.CreateScale(scale, scale, 0) * Matrix4x4.CreateTranslation(Screen.Width / 2f, Screen.Height / 2f, 0);
    }

    private void DrawTree(DrawList list, Canvas canvas, Transform node)
    {
        if (!node.SceneObject.ActiveInHierarchy)
            return;
        if (node.SceneObject.GetComponent<Graphic>() is { IsActiveAndEnabled: true } graphic)
            Draw(list, canvas, graphic);
        for (var i = 0; i < node.ChildCount; i++)
            DrawTree(list, canvas, node.GetChild(i));
    }

    private static void Draw(DrawList list, Canvas canvas, Graphic graphic)
    {
        var mesh = graphic.Mesh;
        var count = mesh.Vertices.Count;
        if (count == 0 || mesh.Indices.Count == 0)
            return;
        var matrix = graphic.Transform.LocalToWorldMatrix * WorldToScreen(canvas.EventCamera);
        // Screen positions are kept per graphic until its mesh or its placement changes.
        if (graphic.ScreenVersion != graphic.MeshVersion || graphic.ScreenMatrix != matrix || graphic.ScreenVertices.Length < count)
        {
            if (graphic.ScreenVertices.Length < count)
                graphic.ScreenVertices = new Vertex[count];
            for (var i = 0; i < count; i++)
            {
                var vertex = mesh.Vertices[i];
                vertex.Position = Vector3.Transform(vertex.Position, matrix);
                graphic.ScreenVertices[i] = vertex;
            }
            graphic.ScreenVersion = graphic.MeshVersion;
            graphic.ScreenMatrix = matrix;
        }
        var vertices = graphic.ScreenVertices.AsSpan(0, count);
        var indices = mesh.IndexSpan;
        var material = graphic.MaterialForRendering;
        foreach (var part in mesh.SubMeshes)
        {
            var texture = part.Texture ?? graphic.MainTexture ?? material.MainTexture ?? Texture2D.WhiteTexture;
            list.AddTriangles(vertices, indices.Slice(part.FirstIndex, part.IndexCount), texture, part.Material ?? material);
        }
    }
}
