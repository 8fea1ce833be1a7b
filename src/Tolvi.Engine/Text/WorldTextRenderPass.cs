/*
 * Render runs as a pass of the runtime: it gathers the world texts into a reused list, orders them
 * by SortingOrder, and has Draw project each mesh to screen points and add its triangles to the
 * draw list. Attach registers the runtime's pass once, however often it is called. The list and
 * the vertex buffer are kept between frames to spare allocations, so Render must not be
 * re-entered.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Text;

/// <summary>Draws the world texts through the main camera, after the world's sprites and before the canvases.</summary>
internal sealed class WorldTextRenderPass : IRenderPass
{
    private readonly List<TextMeshWorldText> _sorted = [];
    private Vertex[] _scratch = new Vertex[256];
    private bool _attached;

    public int Order => 50;

    public static void Attach(EngineRuntime runtime)
    {
        var pass = runtime.Service<WorldTextRenderPass>();
        if (pass._attached)
            return;
        pass._attached = true;
        runtime.AddRenderPass(pass);
        CanvasSystem.Of(runtime);
    }

    public void Render(DrawList list)
    {
        if (Camera.Main is not { } camera)
            return;
        _sorted.AddRange(TextMeshWorldText.All);
        // Insertion sort keeps texts of equal SortingOrder in their listed order, which List.Sort
        // does not promise.
        for (var i = 1; i < _sorted.Count; i++)
        {
            var item = _sorted[i];
            var j = i - 1;
            while (j >= 0 && _sorted[j].SortingOrder > item.SortingOrder)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = item;
        }
        foreach (var text in _sorted)
            Draw(list, camera, text);
        // Without this the next frame would append to the old entries and draw texts twice.
        _sorted.Clear();
    }

    private void Draw(DrawList list, Camera camera, TextMeshWorldText text)
    {
        var mesh = text.Mesh;
        var count = mesh.Vertices.Count;
        if (count == 0)
            return;
        // At least doubles, so 300 vertices grow 256 to 512, while 600 get exactly 600.
        if (_scratch.Length < count)
            Array.Resize(ref _scratch, Math.Max(count, _scratch.Length * 2));
        var matrix = text.Transform.LocalToWorldMatrix;
        for (var i = 0; i < count; i++)
        {
            var vertex = mesh.Vertices[i];
            vertex.Position = new Vector3(camera.WorldToScreenPoint(Vector3.Transform(vertex.Position, matrix)), 0);
            _scratch[i] = vertex;
        }
        var material = text.MaterialForRendering;
        var indices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Indices);
        foreach (var part in mesh.SubMeshes)
            list.AddTriangles(_scratch.AsSpan(0, count), indices.Slice(part.FirstIndex, part.IndexCount), part.Texture ?? Texture2D.WhiteTexture, part.Material ?? material);
    }
}
