/*
 * Expands a batch's indexed triangles into a reusable float array, uploads that to a vertex buffer
 * made for the one draw, and draws it with the shader the material names. CanDraw and Draw both go
 * through Compiled, which caches shaders by name and empties the cache when Shaders.Version
 * changes. The vertex layout is written by the fill loop in Draw and repeated as offsets in the
 * Attribute calls, so the two must change together.
 */
using System.Numerics;
using Raylib_cs;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Rendering;
using Color = Tolvi.Engine.Rendering.Color;
using EngineTexture = Tolvi.Engine.Rendering.Texture2D;
using Material = Tolvi.Engine.Rendering.Material;

namespace Tolvi.Engine.Raylib.Rendering;

/// <summary>
/// Draws batches whose material names a registered shader (see <see cref="Shaders"/>): compiles
/// the GLSL on first use and feeds it every vertex channel (positions, uv0–uv3, colour, normal,
/// tangent) and the material's properties. A shader that fails to compile is reported once and
/// its batches are left to the default drawing. Needs the window's GL context; game thread only.
/// </summary>
public sealed class RaylibMaterialDrawer : IDisposable
{
    // Interleaved floats per vertex: position 3, uv0–uv3 2 each, colour 4, normal 3, tangent 4.
    private const int FloatsPerVertex = 22;
    private const int GlFloat = 0x1406;

    /// <summary>
    /// Keyed by shader name. A null value records a name that is unregistered or failed to compile,
    /// so it is not tried again until Shaders.Version changes.
    /// </summary>
    private readonly Dictionary<string, CompiledShader?> _compiled = new(StringComparer.Ordinal);
    private float[] _buffer = new float[FloatsPerVertex * 256];
    private int _shadersVersion = -1;
    private bool _disposed;

    /// <summary>Whether <paramref name="material"/>'s shader is registered and compiles.</summary>
    public bool CanDraw(Material material) => Compiled(material.Shader) is not null;

    /// <summary>
    /// Draws one batch of <paramref name="list"/> with its material's shader. <paramref name="textureId"/>
    /// gives the GL texture of an engine texture (uploading it when needed).
    /// </summary>
    public unsafe void Draw(DrawList list, DrawBatch batch, int framebufferHeight, Func<EngineTexture, uint> textureId)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Compiled(batch.Material.Shader) is not { } shader || batch.IndexCount < 3)
            return;
        // Drops a trailing partial triangle: 8 indices draw 6 vertices.
        var count = batch.IndexCount - batch.IndexCount % 3;
        // Grows to at least double and never shrinks. From 5632 floats, a batch of 300 indices
        // needs 6600 and gets 11264.
        if (_buffer.Length < count * FloatsPerVertex)
            Array.Resize(ref _buffer, Math.Max(count * FloatsPerVertex, _buffer.Length * 2));
        var vertices = list.VerticesOf(batch);
        var indices = list.IndicesOf(batch);
        for (var i = 0; i < count; i++)
        {
            // Each index becomes its own vertex, so shared corners are written repeatedly and the
            // draw needs no index buffer.
            ref readonly var v = ref vertices[indices[batch.FirstIndex + i]];
            var o = i * FloatsPerVertex;
            var f = _buffer;
            f[o] = v.Position.X;
            // Raylib's projection has y down from the top edge.
            f[o + 1] = framebufferHeight - v.Position.Y;
            f[o + 2] = 0;
            f[o + 3] = v.Uv0.X;
            f[o + 4] = v.Uv0.Y;
            f[o + 5] = v.Uv1.X;
            f[o + 6] = v.Uv1.Y;
            f[o + 7] = v.Uv2.X;
            f[o + 8] = v.Uv2.Y;
            f[o + 9] = v.Uv3.X;
            f[o + 10] = v.Uv3.Y;
            // Scales 0 to 255 down to 0 to 1: 51 becomes 0.2.
            f[o + 11] = v.Color.R / 255f;
            f[o + 12] = v.Color.G / 255f;
            f[o + 13] = v.Color.B / 255f;
            f[o + 14] = v.Color.A / 255f;
            f[o + 15] = v.Normal.X;
            f[o + 16] = v.Normal.Y;
            f[o + 17] = v.Normal.Z;
            f[o + 18] = v.Tangent.X;
            f[o + 19] = v.Tangent.Y;
            f[o + 20] = v.Tangent.Z;
            f[o + 21] = v.Tangent.W;
        }

        // Flushes what Raylib has queued, so that it is drawn before this batch and not over it
        // later.
        Rlgl.DrawRenderBatchActive();
        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint vbo;
        fixed (float* data = _buffer)
            vbo = Rlgl.LoadVertexBuffer(data, count * FloatsPerVertex * sizeof(float), false);
        const int stride = FloatsPerVertex * sizeof(float);
        // Offsets count floats and follow the fill loop: colour starts at float 11, which is byte
        // 44 of an 88-byte vertex.
        Attribute(shader.Position, 3, stride, 0);
        Attribute(shader.Uv0, 2, stride, 3);
        Attribute(shader.Uv1, 2, stride, 5);
        Attribute(shader.Uv2, 2, stride, 7);
        Attribute(shader.Uv3, 2, stride, 9);
        Attribute(shader.Color, 4, stride, 11);
        Attribute(shader.Normal, 3, stride, 15);
        Attribute(shader.Tangent, 4, stride, 18);

        Rlgl.EnableShader(shader.Shader.Id);
        // Read on each draw because the matrices differ between the screen and a render texture.
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(shader.Uniform("mvp"), mvp);
        var material = batch.Material;
        SetVector(shader.Uniform("colDiffuse"), material.Color);
        // The next free texture unit. Only samplers the shader has take one, so without texture0
        // the first material texture bound gets unit 0.
        var slot = 0;
        BindTexture(shader.Uniform("texture0"), textureId(batch.Texture), ref slot);
        foreach (var (name, value) in material.Floats)
        {
            // The loop variable is read-only and its address cannot be taken, hence the copy.
            var v = value;
            Rlgl.SetUniform(shader.Uniform(name), &v, (int)ShaderUniformDataType.Float, 1);
        }
        foreach (var (name, value) in material.Ints)
        {
            var v = value;
            Rlgl.SetUniform(shader.Uniform(name), &v, (int)ShaderUniformDataType.Int, 1);
        }
        foreach (var (name, value) in material.Colors)
            SetVector(shader.Uniform(name), value);
        foreach (var (name, texture) in material.Textures)
        {
            if (texture.IsAlive)
                BindTexture(shader.Uniform(name), textureId(texture), ref slot);
        }

        Rlgl.DrawVertexArray(0, count);

        // Unbinds the units this draw used, so its textures do not stay bound for later draws.
        for (var s = slot - 1; s >= 0; s--)
        {
            Rlgl.ActiveTextureSlot(s);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        // The buffer and the vertex array serve this one call and are freed once the draw has been
        // issued.
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexArray(vao);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var shader in _compiled.Values)
        {
            if (shader is not null)
                Raylib_cs.Raylib.UnloadShader(shader.Shader);
        }
        _compiled.Clear();
    }

    private CompiledShader? Compiled(string name)
    {
        if (_shadersVersion != Shaders.Version)
        {
            // A registration may have changed any source: compile again on next use.
            _shadersVersion = Shaders.Version;
            // Dispose serves here to unload the old shaders and empty the table; clearing the flag
            // afterwards keeps the drawer usable.
            Dispose();
            _disposed = false;
        }
        if (_compiled.TryGetValue(name, out var compiled))
            return compiled;
        compiled = null;
        if (Shaders.TryGet(name, out var source))
        {
            var shader = Raylib_cs.Raylib.LoadShaderFromMemory(source.Vertex, source.Fragment);
            // NB: Raylib hands back its default shader when compiling fails.
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault())
                compiled = new CompiledShader(shader);
            else
                Log.Error($"[Shaders] shader '{name}' did not compile (see the log above); its materials draw with the default shader");
        }
        // Failures are stored too; otherwise each lookup would compile and log the error again.
        _compiled[name] = compiled;
        return compiled;
    }

    private static void Attribute(int location, int components, int stride, int offsetFloats)
    {
        // A location of -1 means the shader does not use this input; cast to uint it would become
        // 4294967295.
        if (location < 0)
            return;
        Rlgl.SetVertexAttribute((uint)location, components, GlFloat, false, stride, offsetFloats * sizeof(float));
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private static unsafe void SetVector(int location, Color color)
    {
        if (location < 0)
            return;
        var value = new Vector4(color.R, color.G, color.B, color.A);
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>
    /// Binds the texture to the unit in slot, points the sampler at that unit and moves slot on; a
    /// sampler the shader lacks leaves slot unchanged.
    /// </summary>
    private static unsafe void BindTexture(int location, uint id, ref int slot)
    {
        if (location < 0)
            return;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(id);
        var unit = slot;
        Rlgl.SetUniform(location, &unit, (int)ShaderUniformDataType.Int, 1);
        slot++;
    }
}
