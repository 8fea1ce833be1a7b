using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tolvi.Engine.Rendering;
using EngineColor32 = Tolvi.Engine.Rendering.Color32;

namespace Tolvi.Engine.Raylib.Rendering;

/// <summary>
/// A frame's plain batches (no registered shader) in one GPU vertex buffer, drawn with Raylib's
/// default shader: every batch's vertices are written into one pooled array of slim vertices, sent
/// with one upload, then each batch is one draw call. Quads share a static index buffer, so a quad
/// costs four vertices. Needs the window's GL context; game thread only.
/// </summary>
internal sealed unsafe class VertexStream : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    // 16-bit indices reach 65,536 vertices; longer runs of quads are drawn in pieces.
    private const int MaxQuadsPerDraw = 16_384;
    private const int Stride = 20;

    private StreamVertex[] _vertices = new StreamVertex[4096];
    private uint _vao;
    private uint _vbo;
    private uint _ebo;
    private int _gpuCapacity;
    private int _boundBase = -1;
    private ShaderInputs _shader;

    /// <summary>Vertices written since <see cref="Clear"/>.</summary>
    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>
    /// Writes the quads of <paramref name="indices"/>[first..end) (each (a, b, c) (c, d, a)) as four
    /// corners each, tinted and flipped to Raylib's y-down screen; returns the first vertex written.
    /// </summary>
    public int AddQuads(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, int first, int end, EngineColor32 tint, int framebufferHeight)
    {
        // Quads start on a multiple of four, so that one attribute base serves runs of them.
        Count = (Count + 3) & ~3;
        var start = Reserve((end - first) / 6 * 4);
        var tinted = tint != EngineColor32.White;
        var o = start;
        for (var i = first; i < end; i += 6)
        {
            Write(o++, vertices[indices[i]], tinted, tint, framebufferHeight);
            Write(o++, vertices[indices[i + 1]], tinted, tint, framebufferHeight);
            Write(o++, vertices[indices[i + 2]], tinted, tint, framebufferHeight);
            Write(o++, vertices[indices[i + 4]], tinted, tint, framebufferHeight);
        }
        return start;
    }

    /// <summary>Writes the triangles of <paramref name="indices"/>[first..end) corner by corner; returns the first vertex written.</summary>
    public int AddTriangles(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, int first, int end, EngineColor32 tint, int framebufferHeight)
    {
        var count = (end - first) / 3 * 3;
        var start = Reserve(count);
        var tinted = tint != EngineColor32.White;
        for (var i = 0; i < count; i++)
            Write(start + i, vertices[indices[first + i]], tinted, tint, framebufferHeight);
        return start;
    }

    /// <summary>Sends what was written to the GPU; call once, after the last add and before the first draw.</summary>
    public void Upload()
    {
        EnsureGpuObjects();
        if (Count == 0)
            return;
        var bytes = Count * Stride;
        if (bytes > _gpuCapacity)
        {
            Rlgl.UnloadVertexBuffer(_vbo);
            _gpuCapacity = Math.Max(bytes, _gpuCapacity * 2);
            _vbo = Rlgl.LoadVertexBuffer(null, _gpuCapacity, true);
            _boundBase = -1;
        }
        fixed (StreamVertex* data = _vertices)
            Rlgl.UpdateVertexBuffer(_vbo, data, bytes, 0);
    }

    /// <summary>
    /// Makes the default shader and the stream's vertex array current with
    /// <paramref name="mvp"/>; again after anything else drew with its own shader or arrays.
    /// </summary>
    public void Bind(in Matrix4x4 mvp)
    {
        Rlgl.EnableShader(_shader.Program);
        Rlgl.SetUniformMatrix(_shader.Mvp, mvp);
        var white = Vector4.One;
        Rlgl.SetUniform(_shader.Diffuse, &white, (int)ShaderUniformDataType.Vec4, 1);
        var unit = 0;
        Rlgl.SetUniform(_shader.Texture, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(_vao);
        _boundBase = -1;
    }

    /// <summary>Draws <paramref name="quadCount"/> quads written from <paramref name="firstVertex"/> (a multiple of four) on.</summary>
    public void DrawQuads(int firstVertex, int quadCount, uint textureId)
    {
        Rlgl.EnableTexture(textureId);
        for (var done = 0; done < quadCount;)
        {
            var first = firstVertex + done * 4;
            // The base stays while the quads lie within the index buffer's reach past it.
            if (_boundBase < 0 || first < _boundBase || (first - _boundBase) % 4 != 0 || first - _boundBase >= MaxQuadsPerDraw * 4)
                PointAt(first);
            var quad = (first - _boundBase) / 4;
            var count = Math.Min(quadCount - done, MaxQuadsPerDraw - quad);
            Rlgl.DrawVertexArrayElements(quad * 6, count * 6, null);
            done += count;
        }
    }

    /// <summary>Draws <paramref name="vertexCount"/> vertices written from <paramref name="firstVertex"/> on as triangles.</summary>
    public void DrawTriangles(int firstVertex, int vertexCount, uint textureId)
    {
        Rlgl.EnableTexture(textureId);
        if (_boundBase < 0 || firstVertex < _boundBase)
            PointAt(firstVertex);
        Rlgl.DrawVertexArray(firstVertex - _boundBase, vertexCount);
    }

    /// <summary>Leaves the GL state to Raylib's own batch again.</summary>
    public void Unbind()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        if (_vao == 0)
            return;
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(_vao);
        _vao = _vbo = _ebo = 0;
        _gpuCapacity = 0;
    }

    private int Reserve(int count)
    {
        var start = Count;
        if (start + count > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, start + count));
        Count = start + count;
        return start;
    }

    private void Write(int at, in Vertex vertex, bool tinted, EngineColor32 tint, int framebufferHeight)
    {
        ref var target = ref _vertices[at];
        target.X = vertex.Position.X;
        // Raylib's projection has y down from the top edge.
        target.Y = framebufferHeight - vertex.Position.Y;
        target.U = vertex.Uv0.X;
        target.V = vertex.Uv0.Y;
        target.Color = tinted ? vertex.Color * tint : vertex.Color;
    }

    /// <summary>Attribute pointers start at <paramref name="baseVertex"/>: how the 16-bit indices reach any part of the buffer.</summary>
    private void PointAt(int baseVertex)
    {
        if (baseVertex == _boundBase)
            return;
        _boundBase = baseVertex;
        var offset = baseVertex * Stride;
        Rlgl.EnableVertexBuffer(_vbo);
        Rlgl.SetVertexAttribute((uint)_shader.Position, 2, GlFloat, false, Stride, offset);
        Rlgl.SetVertexAttribute((uint)_shader.TexCoord, 2, GlFloat, false, Stride, offset + 8);
        Rlgl.SetVertexAttribute((uint)_shader.Color, 4, GlUnsignedByte, true, Stride, offset + 16);
    }

    private void EnsureGpuObjects()
    {
        if (_vao != 0)
            return;
        _shader = ShaderInputs.Default();
        _vao = Rlgl.LoadVertexArray();
        if (_vao == 0)
            throw new InvalidOperationException("The GL driver offers no vertex arrays; the window backend needs OpenGL 3.3.");
        Rlgl.EnableVertexArray(_vao);
        var indices = new ushort[MaxQuadsPerDraw * 6];
        for (var q = 0; q < MaxQuadsPerDraw; q++)
        {
            var corner = (ushort)(q * 4);
            indices[q * 6] = corner;
            indices[q * 6 + 1] = (ushort)(corner + 1);
            indices[q * 6 + 2] = (ushort)(corner + 2);
            indices[q * 6 + 3] = (ushort)(corner + 2);
            indices[q * 6 + 4] = (ushort)(corner + 3);
            indices[q * 6 + 5] = corner;
        }
        fixed (ushort* data = indices)
            _ebo = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        _gpuCapacity = Math.Max(_vertices.Length * Stride, 1 << 16);
        _vbo = Rlgl.LoadVertexBuffer(null, _gpuCapacity, true);
        PointAt(0);
        Rlgl.EnableVertexAttribute((uint)_shader.Position);
        Rlgl.EnableVertexAttribute((uint)_shader.TexCoord);
        Rlgl.EnableVertexAttribute((uint)_shader.Color);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Where Raylib's default shader takes its inputs.</summary>
    private readonly record struct ShaderInputs(uint Program, int Position, int TexCoord, int Color, int Mvp, int Diffuse, int Texture)
    {
        public static ShaderInputs Default()
        {
            var locations = Rlgl.GetShaderLocsDefault();
            return new ShaderInputs(Rlgl.GetShaderIdDefault(),
                locations[(int)ShaderLocationIndex.VertexPosition],
                locations[(int)ShaderLocationIndex.VertexTexcoord01],
                locations[(int)ShaderLocationIndex.VertexColor],
                locations[(int)ShaderLocationIndex.MatrixMvp],
                locations[(int)ShaderLocationIndex.ColorDiffuse],
                locations[(int)ShaderLocationIndex.MapAlbedo]);
        }
    }

    /// <summary>What the default shader reads of a vertex: 20 bytes instead of the engine's full vertex.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct StreamVertex
    {
        public float X;
        public float Y;
        public float U;
        public float V;
        public EngineColor32 Color;
    }
}
