using System.Numerics;
using System.Runtime.InteropServices;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.UI;

/// <summary>
/// Draws the root canvases after the world: camera canvases first (by camera depth, then sorting
/// order), overlays last (by sorting order); inside a canvas, graphics in hierarchy order, parents
/// before children. Vertex positions are turned from canvas space into screen pixels here, so
/// moving a graphic never rebuilds its mesh. Each canvas keeps its batches from frame to frame: a
/// frame in which nothing changed hands them over as they are, a rebuilt mesh patches its own
/// batches, and only a change of placement, order, enabling, material or mask walks the canvas again.
/// Rect masks clip their children by a scissor rectangle; image masks also draw their children's
/// default-material batches through the mask's picture.
/// </summary>
internal sealed class CanvasRenderPass(CanvasSystem system) : IRenderPass
{
    private readonly List<Canvas> _sorted = [];
    private readonly List<DrawBatch> _patch = [];

    public int Order => 100;

    public void Render(DrawList list)
    {
        var version = system.DrawingVersion;
        var siblings = EngineRuntime.Current.SiblingOrderVersion;
        PatchRebuilt(version, siblings);
        SortRootCanvases(system.Canvases, _sorted);
        foreach (var canvas in _sorted)
        {
            var drawing = canvas.Drawing;
            var view = WorldToScreen(canvas.EventCamera);
            if (drawing.IsStale(version, siblings, view))
            {
                drawing.Batches.Clear();
                drawing.Epoch++;
                DrawTree(drawing, canvas.Transform, view, null, null);
                drawing.DrawingVersion = version;
                drawing.SiblingOrderVersion = siblings;
                drawing.View = view;
            }
            list.AddRetained(drawing.Batches);
        }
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

    /// <summary>The screen rectangle (axis-aligned bounds) of a rect transform under <paramref name="view"/>.</summary>
    internal static RectangleF ScreenRect(RectTransform rect, Matrix4x4 view)
    {
        var local = rect.Rect;
        var matrix = rect.LocalToWorldMatrix * view;
        var a = Vector3.Transform(new Vector3(local.X, local.Y, 0), matrix);
        var b = Vector3.Transform(new Vector3(local.X + local.Width, local.Y + local.Height, 0), matrix);
        var c = Vector3.Transform(new Vector3(local.X, local.Y + local.Height, 0), matrix);
        var d = Vector3.Transform(new Vector3(local.X + local.Width, local.Y, 0), matrix);
        var min = Vector2.Min(Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Min(new Vector2(c.X, c.Y), new Vector2(d.X, d.Y)));
        var max = Vector2.Max(Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Max(new Vector2(c.X, c.Y), new Vector2(d.X, d.Y)));
        return RectangleF.FromMinMax(min, max);
    }

    private static RectangleF Intersect(RectangleF? outer, RectangleF inner)
    {
        if (outer is not { } o)
            return inner;
        var min = Vector2.Max(o.Min, inner.Min);
        var max = Vector2.Max(min, Vector2.Min(o.Max, inner.Max));
        return RectangleF.FromMinMax(min, max);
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

    /// <summary>Rebuilt meshes of canvases that are otherwise unchanged rewrite their own batches; a changed batch count makes the canvas walk again.</summary>
    private void PatchRebuilt(int version, int siblings)
    {
        var rebuilt = system.Rebuilt;
        for (var i = 0; i < rebuilt.Count; i++)
        {
            var graphic = rebuilt[i];
            graphic.IsRebuiltQueued = false;
            if (graphic.DrawOwner is not { } drawing || graphic.DrawEpoch != drawing.Epoch
                || drawing.IsStale(version, siblings, drawing.View) || !graphic.IsAlive)
                continue;
            ToScreen(graphic, graphic.ScreenMatrix);
            _patch.Clear();
            AddBatches(_patch, graphic, graphic.DrawClip, graphic.DrawMaskMaterial);
            if (_patch.Count != graphic.DrawBatchCount)
            {
                drawing.DrawingVersion = -1;
                continue;
            }
            for (var b = 0; b < _patch.Count; b++)
                drawing.Batches[graphic.DrawFirstBatch + b] = _patch[b];
        }
        rebuilt.Clear();
        _patch.Clear();
    }

    private static void DrawTree(CanvasDrawing drawing, Transform node, Matrix4x4 view, RectangleF? clip, Material? mask)
    {
        var sceneObject = node.SceneObject;
        // The walk starts at an enabled root canvas, so the parents are active.
        if (!sceneObject.ActiveSelf || !sceneObject.IsAlive)
            return;
        var graphic = sceneObject.GetComponent<Graphic>();
        var drawable = graphic is { Enabled: true };
        var imageMask = drawable ? sceneObject.GetComponent<Mask>() : null;
        if (drawable && (imageMask is not { Enabled: true } || imageMask.ShowMaskGraphic))
            Draw(drawing, graphic!, view, clip, mask);
        if (sceneObject.GetComponent<RectMask2D>() is { Enabled: true } rectMask && node is RectTransform rectTransform)
            clip = Intersect(clip, rectMask.ClipRect(ScreenRect(rectTransform, view)));
        if (imageMask is { Enabled: true } && node is RectTransform maskRect)
        {
            var area = ScreenRect(maskRect, view);
            clip = Intersect(clip, area);
            mask = imageMask.MaterialFor(area);
        }
        for (var i = 0; i < node.ChildCount; i++)
            DrawTree(drawing, node.GetChild(i), view, clip, mask);
    }

    private static void Draw(CanvasDrawing drawing, Graphic graphic, Matrix4x4 view, RectangleF? clip, Material? mask)
    {
        var matrix = graphic.Transform.LocalToWorldMatrix * view;
        if (graphic.ScreenVersion != graphic.MeshVersion || graphic.ScreenMatrix != matrix)
            ToScreen(graphic, matrix);
        graphic.DrawOwner = drawing;
        graphic.DrawEpoch = drawing.Epoch;
        graphic.DrawFirstBatch = drawing.Batches.Count;
        graphic.DrawClip = clip;
        graphic.DrawMaskMaterial = mask;
        AddBatches(drawing.Batches, graphic, clip, mask);
        graphic.DrawBatchCount = drawing.Batches.Count - graphic.DrawFirstBatch;
    }

    /// <summary>Screen positions are kept per graphic until its mesh or its placement changes.</summary>
    private static void ToScreen(Graphic graphic, Matrix4x4 matrix)
    {
        var mesh = graphic.Mesh;
        var vertices = CollectionsMarshal.AsSpan(mesh.Vertices);
        if (graphic.ScreenVertices.Length < vertices.Length)
            graphic.ScreenVertices = new Vertex[vertices.Length];
        var screen = graphic.ScreenVertices;
        for (var i = 0; i < vertices.Length; i++)
        {
            var vertex = vertices[i];
            vertex.Position = Vector3.Transform(vertex.Position, matrix);
            screen[i] = vertex;
        }
        var indices = mesh.IndexSpan;
        if (graphic.ScreenIndices.Length < indices.Length)
            graphic.ScreenIndices = new int[indices.Length];
        indices.CopyTo(graphic.ScreenIndices);
        graphic.ScreenVersion = graphic.MeshVersion;
        graphic.ScreenMatrix = matrix;
    }

    private static void AddBatches(List<DrawBatch> batches, Graphic graphic, RectangleF? clip, Material? mask)
    {
        var mesh = graphic.Mesh;
        if (mesh.Vertices.Count == 0 || mesh.Indices.Count == 0)
            return;
        var material = graphic.MaterialForRendering;
        foreach (var part in mesh.SubMeshes)
        {
            if (part.IndexCount <= 0)
                continue;
            var own = part.Material ?? material;
            var texture = part.Texture ?? graphic.MainTexture ?? own.MainTexture ?? Texture2D.WhiteTexture;
            // Only the default material knows how to draw through a mask picture; others are clipped by its rectangle.
            var drawn = mask is not null && ReferenceEquals(own, Graphic.DefaultMaterial) ? mask : own;
            batches.Add(new DrawBatch(part.FirstIndex, part.IndexCount, texture, drawn, clip, graphic.ScreenVertices, graphic.ScreenIndices));
        }
    }
}
