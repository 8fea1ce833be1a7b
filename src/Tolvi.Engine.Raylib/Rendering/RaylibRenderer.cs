using System.Numerics;
using Raylib_cs;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Rendering;
using EngineColor32 = Tolvi.Engine.Rendering.Color32;
using EngineFilter = Tolvi.Engine.Rendering.TextureFilter;
using EngineMaterial = Tolvi.Engine.Rendering.Material;
using EngineTexture = Tolvi.Engine.Rendering.Texture2D;

namespace Tolvi.Engine.Raylib.Rendering;

/// <summary>
/// Draws engine draw lists: batches of a registered shader through the material drawer, the rest
/// streamed into one vertex buffer a frame and drawn with the default shader. Textures are uploaded on first
/// use, uploaded again when their version changes and freed when they are destroyed or when the
/// renderer is disposed. Needs the window's GL context; game thread only.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    private readonly Dictionary<EngineTexture, UploadedTexture> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly RaylibMaterialDrawer _materials = new();
    private readonly VertexStream _stream = new();
    private readonly Func<EngineTexture, uint> _textureId;
    private readonly CachedLayer _layer = new();
    private readonly Func<EngineMaterial, bool> _drawnByShader;
    private Run[] _runs = new Run[64];
    private RenderTexture2D _picture;
    private (int Width, int Height) _pictureFor;
    private int _keptBatches;
    private bool _disposed;
    private int _drawCalls;
    private int _triangles;
    private long _textureBytes;

    public RaylibRenderer()
    {
        EngineTexture.Destroyed += OnTextureDestroyed;
        _textureId = TextureId;
        _drawnByShader = _materials.CanDraw;
    }

    /// <summary>
    /// Whether unchanged leading batches are kept as one picture (see <see cref="CachedLayer"/>); off,
    /// every frame is drawn in full. Turns itself off when the GPU cannot hold the picture.
    /// </summary>
    public bool KeepsPictures { get; set; } = true;

    /// <summary>Textures that currently hold GPU memory.</summary>
    public int UploadedTextureCount => _uploaded.Count;

    /// <summary>The last frame's draw calls (one per batch drawn, one for the kept picture's copy), triangles and batches shown from the kept picture, and the textures held on the GPU (the kept picture among them).</summary>
    public RenderStatistics Statistics =>
        new(GlName(Rlgl.GetVersion()), _drawCalls, _triangles, _uploaded.Count + (_picture.Id != 0 ? 1 : 0), _textureBytes + PictureBytes, _keptBatches);

    // The kept picture's colour and depth, four bytes a pixel each.
    private long PictureBytes => _picture.Id != 0 ? 8L * _picture.Texture.Width * _picture.Texture.Height : 0;

    /// <summary>
    /// Clears with the list's clear colour (or its backdrop's, see <see cref="DrawList.FindBackdrop"/>) and draws its batches in order. Call between Raylib's
    /// <c>BeginDrawing</c> and the end of the frame; the list's coordinates are framebuffer pixels,
    /// origin bottom-left, y up. Leading batches that stay the same from frame to frame (see
    /// <see cref="CachedLayer"/>) are drawn once into a kept picture and then copied from it.
    /// </summary>
    public void Draw(DrawList list, int framebufferHeight)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // A full-screen opaque background becomes the clear; what it hides is never rasterised.
        var start = list.FindBackdrop(out var backdrop);
        var framebufferWidth = Raylib_cs.Raylib.GetRenderWidth();
        var kept = KeptBatches(list, start, backdrop, framebufferWidth, framebufferHeight, out var redraw, out var shift);
        Rlgl.DrawRenderBatchActive();
        // Interface meshes come in either winding; nothing is culled.
        Rlgl.DisableBackfaceCulling();
        // Textures upload and vertices stream before the first draw, so the draws run on one bound state.
        var firstStreamed = start.Batch + (redraw ? 0 : kept);
        StreamPlainBatches(list, start, firstStreamed, framebufferHeight);
        var pictureQuad = kept > 0 ? StreamPictureQuad(framebufferWidth, framebufferHeight, shift) : -1;
        _stream.Upload();
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        _drawCalls = 0;
        _triangles = 0;
        if (redraw)
        {
            Raylib_cs.Raylib.BeginTextureMode(_picture);
            Raylib_cs.Raylib.ClearBackground(ToRaylib(backdrop));
            var pictureMvp = PictureTransform(framebufferWidth, framebufferHeight);
            DrawBatches(list, start, start.Batch, start.Batch + kept, framebufferHeight, pictureMvp, _layer.Margin);
            Raylib_cs.Raylib.EndTextureMode();
        }
        if (pictureQuad < 0)
            Raylib_cs.Raylib.ClearBackground(ToRaylib(backdrop));
        else
        {
            // The kept picture holds what blending made of those batches: copied as it is, it is the same frame.
            _stream.Bind(mvp);
            Rlgl.DisableColorBlend();
            _stream.DrawQuads(pictureQuad, 1, _picture.Texture.Id);
            Rlgl.EnableColorBlend();
            _stream.Unbind();
            _drawCalls++;
            _triangles += 2;
        }
        DrawBatches(list, start, start.Batch + kept, list.Batches.Count, framebufferHeight, mvp, default);
        _keptBatches = redraw ? 0 : kept;
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Where the batches go in the picture: a picture without a margin takes the screen's own viewport
    /// and projection, so it holds the very pixels the screen would; one with a margin has the screen
    /// moved into it by the margin.
    /// </summary>
    private Matrix4x4 PictureTransform(int width, int height)
    {
        var margin = _layer.Margin;
        if (margin == default)
        {
            Rlgl.Viewport(0, 0, width, height);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, width, height, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            return Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        }
        var moved = Raymath.MatrixMultiply(Raymath.MatrixTranslate(margin.X, margin.Y, 0), Rlgl.GetMatrixModelview());
        return Raymath.MatrixMultiply(moved, Rlgl.GetMatrixProjection());
    }

    /// <summary>Draws batches [<paramref name="from"/>, <paramref name="to"/>) of the list, streamed before, into what is bound (the screen or the picture).</summary>
    private void DrawBatches(DrawList list, (int Batch, int Index) start, int from, int to, int framebufferHeight, in Matrix4x4 mvp, (int X, int Y) offset)
    {
        var bound = false;
        RectangleF? scissor = null;
        for (var b = from; b < to; b++)
        {
            var batch = FromStart(list.Batches[b], b, start);
            _drawCalls++;
            _triangles += batch.IndexCount / 3;
            if (batch.Clip != scissor)
            {
                scissor = batch.Clip;
                ApplyScissor(scissor, offset);
            }
            var run = _runs[b - start.Batch];
            if (run.Material)
            {
                if (bound)
                    _stream.Unbind();
                bound = false;
                _materials.Draw(list, batch, framebufferHeight, _textureId);
                continue;
            }
            if (run.VertexCount == 0)
                continue;
            if (!bound)
                _stream.Bind(mvp);
            bound = true;
            if (run.Quads)
                _stream.DrawQuads(run.FirstVertex, run.VertexCount / 4, run.TextureId);
            else
                _stream.DrawTriangles(run.FirstVertex, run.VertexCount, run.TextureId);
        }
        if (bound)
            _stream.Unbind();
        if (scissor is not null)
            Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// How many batches from the start the kept picture shows this frame (0: none), moved by how many
    /// pixels, and whether it must be drawn again first; makes the picture (the framebuffer with its
    /// margin all round, see <see cref="CachedLayer.Margin"/>) when there is none of that size.
    /// </summary>
    private int KeptBatches(DrawList list, (int Batch, int Index) start, EngineColor32 backdrop, int width, int height, out bool redraw, out (int X, int Y) shift)
    {
        redraw = false;
        shift = default;
        if (!KeepsPictures || width <= 0 || height <= 0)
        {
            _layer.Forget();
            return 0;
        }
        if (_picture.Id != 0 && _pictureFor != (width, height))
        {
            UnloadPicture();
            _layer.Forget();
        }
        var kept = _layer.Update(list, start, backdrop, (float)width * height, CachedLayer.Reach(width, height), _drawnByShader, out redraw, out shift);
        if (kept == 0)
            return 0;
        // The picture is as large as its margin needs: the screen's size at rest, more while it moves.
        var pictureWidth = width + 2 * _layer.Margin.X;
        var pictureHeight = height + 2 * _layer.Margin.Y;
        if (_picture.Id != 0 && (_picture.Texture.Width != pictureWidth || _picture.Texture.Height != pictureHeight))
            UnloadPicture();
        if (_picture.Id != 0)
            return kept;
        _picture = Raylib_cs.Raylib.LoadRenderTexture(pictureWidth, pictureHeight);
        _pictureFor = (width, height);
        if (_picture.Id == 0 || !Raylib_cs.Raylib.IsRenderTextureValid(_picture))
        {
            Log.Error($"[Renderer] No picture of {pictureWidth}×{pictureHeight} could be kept on the GPU; every frame is drawn in full");
            _picture = default;
            KeepsPictures = false;
            redraw = false;
            shift = default;
            return 0;
        }
        // Texel centres fall on pixel centres: the copy is exact.
        Raylib_cs.Raylib.SetTextureFilter(_picture.Texture, Raylib_cs.TextureFilter.Point);
        redraw = true;
        return kept;
    }

    private void UnloadPicture()
    {
        Raylib_cs.Raylib.UnloadRenderTexture(_picture);
        _picture = default;
    }

    /// <summary>
    /// The full-screen quad that copies the kept picture, streamed after the batches; its first vertex.
    /// What was drawn into the picture has since moved by <paramref name="shift"/> pixels.
    /// </summary>
    private int StreamPictureQuad(int width, int height, (int X, int Y) shift)
    {
        float pictureWidth = _picture.Texture.Width, pictureHeight = _picture.Texture.Height;
        var left = (_layer.Margin.X - shift.X) / pictureWidth;
        var bottom = (_layer.Margin.Y - shift.Y) / pictureHeight;
        var right = left + width / pictureWidth;
        var top = bottom + height / pictureHeight;
        Span<Vertex> quad =
        [
            new(new Vector3(0, 0, 0), EngineColor32.White, new Vector2(left, bottom)),
            new(new Vector3(0, height, 0), EngineColor32.White, new Vector2(left, top)),
            new(new Vector3(width, height, 0), EngineColor32.White, new Vector2(right, top)),
            new(new Vector3(width, 0, 0), EngineColor32.White, new Vector2(right, bottom)),
        ];
        return _stream.AddQuads(quad, DrawList.QuadIndices, 0, 6, EngineColor32.White, height);
    }

    /// <summary>Writes every batch from <paramref name="from"/> on that the default shader draws into the vertex stream; notes each batch's run.</summary>
    private void StreamPlainBatches(DrawList list, (int Batch, int Index) start, int from, int framebufferHeight)
    {
        _stream.Clear();
        var count = Math.Max(0, list.Batches.Count - start.Batch);
        if (_runs.Length < count)
            _runs = new Run[Math.Max(count, _runs.Length * 2)];
        for (var b = from; b < list.Batches.Count; b++)
        {
            var batch = FromStart(list.Batches[b], b, start);
            // A material whose shader the host or the content registered draws with that shader.
            if (_materials.CanDraw(batch.Material))
            {
                _runs[b - start.Batch] = new Run(true, false, 0, 0, 0);
                continue;
            }
            var end = batch.FirstIndex + batch.IndexCount;
            var vertices = list.VerticesOf(batch);
            var indices = list.IndicesOf(batch);
            var tint = batch.Material.Color.ToColor32();
            var quads = IsQuads(indices, batch.FirstIndex, end);
            var first = quads
                ? _stream.AddQuads(vertices, indices, batch.FirstIndex, end, tint, framebufferHeight)
                : _stream.AddTriangles(vertices, indices, batch.FirstIndex, end, tint, framebufferHeight);
            _runs[b - start.Batch] = new Run(false, quads, TextureId(batch.Texture), first, _stream.Count - first);
        }
    }

    /// <summary>The batch as drawn: the one holding the backdrop starts just after it.</summary>
    private static DrawBatch FromStart(DrawBatch batch, int index, (int Batch, int Index) start)
    {
        var end = batch.FirstIndex + batch.IndexCount;
        return index == start.Batch && start.Index > batch.FirstIndex ? batch with { FirstIndex = start.Index, IndexCount = end - start.Index } : batch;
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

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _materials.Dispose();
        _stream.Dispose();
        if (_picture.Id != 0)
            Raylib_cs.Raylib.UnloadRenderTexture(_picture);
        _picture = default;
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

    private static void ApplyScissor(RectangleF? clip, (int X, int Y) offset)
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
        Rlgl.Scissor(x + offset.X, y + offset.Y, width, height);
    }

    private static Raylib_cs.Color ToRaylib(EngineColor32 color) => new(color.R, color.G, color.B, color.A);

    private static Raylib_cs.TextureFilter ToRaylib(EngineFilter filter) =>
        filter == EngineFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear;

    /// <summary>How one batch is drawn: by the material drawer, or from the stream's vertices.</summary>
    private readonly record struct Run(bool Material, bool Quads, uint TextureId, int FirstVertex, int VertexCount);
}
