using Raylib_cs;
using Tolvi.Engine.Rendering;
using EngineColor32 = Tolvi.Engine.Rendering.Color32;
using EngineFilter = Tolvi.Engine.Rendering.TextureFilter;
using EngineTexture = Tolvi.Engine.Rendering.Texture2D;

namespace Tolvi.Engine.Raylib.Rendering;

/// <summary>
/// Draws engine draw lists with Raylib's immediate-mode triangles. Textures are uploaded on first
/// use, uploaded again when their version changes and freed when they are destroyed or when the
/// renderer is disposed. Needs the window's GL context; game thread only.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    private const int QuadsPerCheck = 256;

    private readonly Dictionary<EngineTexture, UploadedTexture> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly RaylibMaterialDrawer _materials = new();
    private readonly Func<EngineTexture, uint> _textureId;
    private bool _disposed;
    private int _drawCalls;
    private int _triangles;
    private long _textureBytes;

    public RaylibRenderer()
    {
        EngineTexture.Destroyed += OnTextureDestroyed;
        _textureId = TextureId;
    }

    /// <summary>Textures that currently hold GPU memory.</summary>
    public int UploadedTextureCount => _uploaded.Count;

    /// <summary>The last frame's draw calls (one per batch drawn) and triangles, and the textures held on the GPU.</summary>
    public RenderStatistics Statistics =>
        new(GlName(Rlgl.GetVersion()), _drawCalls, _triangles, _uploaded.Count, _textureBytes);

    /// <summary>
    /// Clears with the list's clear colour (or its backdrop's, see <see cref="DrawList.FindBackdrop"/>) and draws its batches in order. Call between Raylib's
    /// <c>BeginDrawing</c> and the end of the frame; the list's coordinates are framebuffer pixels,
    /// origin bottom-left, y up.
    /// </summary>
    public void Draw(DrawList list, int framebufferHeight)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // A full-screen opaque background becomes the clear; what it hides is never rasterised.
        var start = list.FindBackdrop(out var backdrop);
        Raylib_cs.Raylib.ClearBackground(ToRaylib(backdrop));
        Rlgl.DrawRenderBatchActive();
        // Interface meshes come in either winding; nothing is culled.
        Rlgl.DisableBackfaceCulling();
        RectangleF? scissor = null;
        _drawCalls = 0;
        _triangles = 0;
        for (var b = start.Batch; b < list.Batches.Count; b++)
        {
            var batch = list.Batches[b];
            var end = batch.FirstIndex + batch.IndexCount;
            if (b == start.Batch && start.Index > batch.FirstIndex)
                batch = batch with { FirstIndex = start.Index, IndexCount = end - start.Index };
            _drawCalls++;
            _triangles += batch.IndexCount / 3;
            if (batch.Clip != scissor)
            {
                Rlgl.DrawRenderBatchActive();
                scissor = batch.Clip;
                ApplyScissor(scissor);
            }
            // A material whose shader the host or the content registered draws with that shader.
            if (_materials.CanDraw(batch.Material))
            {
                _materials.Draw(list, batch, framebufferHeight, _textureId);
                continue;
            }
            var tint = batch.Material.Color.ToColor32();
            var tinted = tint != EngineColor32.White;
            // NB: Rlgl's Begin resets the texture when the mode changes, and a texture change opens a
            // draw call whose mode is stale; texture, mode, texture again leaves the right pair.
            var textureId = TextureId(batch.Texture);
            var vertices = list.VerticesOf(batch);
            var indices = list.IndicesOf(batch);
            // Quads go as four corners instead of six: a third less vertex work for the GL driver.
            var quads = IsQuads(indices, batch.FirstIndex, end);
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(quads ? DrawMode.Quads : DrawMode.Triangles);
            Rlgl.SetTexture(textureId);
            if (quads)
            {
                for (var i = batch.FirstIndex; i < end; i += 6)
                {
                    // One check for a run of quads; the batch holds thousands of vertices.
                    if ((i - batch.FirstIndex) % (6 * QuadsPerCheck) == 0)
                        Rlgl.CheckRenderBatchLimit(4 * Math.Min(QuadsPerCheck, (end - i) / 6));
                    Emit(vertices[indices[i]], tinted, tint, framebufferHeight);
                    Emit(vertices[indices[i + 1]], tinted, tint, framebufferHeight);
                    Emit(vertices[indices[i + 2]], tinted, tint, framebufferHeight);
                    Emit(vertices[indices[i + 4]], tinted, tint, framebufferHeight);
                }
            }
            else
            {
                for (var i = batch.FirstIndex; i + 2 < end; i += 3)
                {
                    Rlgl.CheckRenderBatchLimit(3);
                    for (var corner = 0; corner < 3; corner++)
                        Emit(vertices[indices[i + corner]], tinted, tint, framebufferHeight);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        if (scissor is not null)
            Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Whether the run is whole quads, each two triangles (a, b, c) (c, d, a) as the engine's meshes make them.</summary>
    private static bool IsQuads(ReadOnlySpan<int> indices, int first, int end)
    {
        if ((end - first) % 6 != 0)
            return false;
        for (var i = first; i < end; i += 6)
        {
            if (indices[i + 3] != indices[i + 2] || indices[i + 5] != indices[i])
                return false;
        }
        return true;
    }

    private static void Emit(in Vertex vertex, bool tinted, EngineColor32 tint, int framebufferHeight)
    {
        var color = tinted ? vertex.Color * tint : vertex.Color;
        RlglVertices.Color4ub(color.R, color.G, color.B, color.A);
        RlglVertices.TexCoord2f(vertex.Uv0.X, vertex.Uv0.Y);
        // Raylib's projection has y down from the top edge.
        RlglVertices.Vertex2f(vertex.Position.X, framebufferHeight - vertex.Position.Y);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _materials.Dispose();
        EngineTexture.Destroyed -= OnTextureDestroyed;
        foreach (var (texture, uploaded) in _uploaded)
        {
            Raylib_cs.Raylib.UnloadTexture(uploaded.Gpu);
            if (texture.BackendHandle == uploaded)
                texture.BackendHandle = null;
        }
        _uploaded.Clear();
        _textureBytes = 0;
    }

    private static string GlName(GlVersion version) => version switch
    {
        GlVersion.OpenGl11 => "OpenGL 1.1",
        GlVersion.OpenGl21 => "OpenGL 2.1",
        GlVersion.OpenGl33 => "OpenGL 3.3",
        GlVersion.OpenGl43 => "OpenGL 4.3",
        GlVersion.OpenGlEs20 => "OpenGL ES 2.0",
        _ => "OpenGL " + version,
    };

    // Every upload is RGBA, one byte a channel, no mipmaps.
    private static long Bytes(EngineTexture texture) => 4L * texture.Width * texture.Height;

    private uint TextureId(EngineTexture texture)
    {
        var uploaded = texture.BackendHandle as UploadedTexture;
        if (uploaded?.Owner != this)
        {
            // The handle is another renderer's (each keeps its own uploads in its table) or there is none yet.
            if (_uploaded.TryGetValue(texture, out uploaded))
                texture.BackendHandle = uploaded;
        }
        if (uploaded is not null)
        {
            if (uploaded.Version != texture.Version)
            {
                Upload(texture, uploaded.Gpu.Id);
                uploaded.Version = texture.Version;
            }
            if (uploaded.Filter != texture.Filter)
            {
                Raylib_cs.Raylib.SetTextureFilter(uploaded.Gpu, ToRaylib(texture.Filter));
                uploaded.Filter = texture.Filter;
            }
            return uploaded.Gpu.Id;
        }
        var gpu = new Raylib_cs.Texture2D
        {
            Id = Upload(texture, 0),
            Width = texture.Width,
            Height = texture.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        if (gpu.Id == 0)
            throw new InvalidOperationException($"Texture '{texture.Name}' ({texture.Width}×{texture.Height}) could not be uploaded.");
        Raylib_cs.Raylib.SetTextureFilter(gpu, ToRaylib(texture.Filter));
        Raylib_cs.Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        var created = new UploadedTexture(this, gpu, texture.Version, texture.Filter);
        texture.BackendHandle = created;
        _uploaded.Add(texture, created);
        _textureBytes += Bytes(texture);
        return gpu.Id;
    }

    /// <summary>Sends the pixels; rows go bottom first, which is where texture coordinate v = 0 lies.</summary>
    private static unsafe uint Upload(EngineTexture texture, uint id)
    {
        fixed (EngineColor32* pixels = texture.Pixels)
        {
            if (id == 0)
                return Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.UpdateTexture(id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
            return id;
        }
    }

    private void OnTextureDestroyed(EngineTexture texture)
    {
        if (_disposed || !_uploaded.Remove(texture, out var uploaded))
            return;
        _textureBytes -= Bytes(texture);
        Raylib_cs.Raylib.UnloadTexture(uploaded.Gpu);
        if (texture.BackendHandle == uploaded)
            texture.BackendHandle = null;
    }

    private static void ApplyScissor(RectangleF? clip)
    {
        if (clip is not { } rect)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        // GL's scissor box shares the draw list's bottom-left origin.
        var x = (int)MathF.Floor(rect.X);
        var y = (int)MathF.Floor(rect.Y);
        var width = Math.Max(0, (int)MathF.Ceiling(rect.X + rect.Width) - x);
        var height = Math.Max(0, (int)MathF.Ceiling(rect.Y + rect.Height) - y);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, width, height);
    }

    private static Raylib_cs.Color ToRaylib(EngineColor32 color) => new(color.R, color.G, color.B, color.A);

    private static Raylib_cs.TextureFilter ToRaylib(EngineFilter filter) =>
        filter == EngineFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear;
}
