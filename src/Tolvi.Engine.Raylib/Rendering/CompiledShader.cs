/*
 * Wraps one loaded shader: the vertex attribute locations are read when it is constructed, the
 * uniform locations on first request and then from a dictionary. It does not unload the shader;
 * RaylibMaterialDrawer does that.
 */
using Raylib_cs;

namespace Tolvi.Engine.Raylib.Rendering;

/// <summary>A compiled material shader with the locations of its inputs, looked up once.</summary>
internal sealed class CompiledShader(Shader shader)
{
    private readonly Dictionary<string, int> _uniforms = new(StringComparer.Ordinal);

    public Shader Shader { get; } = shader;

    public int Position { get; } = Raylib_cs.Raylib.GetShaderLocationAttrib(shader, "vertexPosition");

    public int Uv0 { get; } = Raylib_cs.Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord");

    public int Uv1 { get; } = Raylib_cs.Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord1");

    public int Uv2 { get; } = Raylib_cs.Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord2");

    public int Uv3 { get; } = Raylib_cs.Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord3");

    public int Color { get; } = Raylib_cs.Raylib.GetShaderLocationAttrib(shader, "vertexColor");

    public int Normal { get; } = Raylib_cs.Raylib.GetShaderLocationAttrib(shader, "vertexNormal");

    public int Tangent { get; } = Raylib_cs.Raylib.GetShaderLocationAttrib(shader, "vertexTangent");

    /// <summary>
    /// A location of -1 means the shader has no active uniform of that name. It is cached like any
    /// other, so a missing name is also looked up just once.
    /// </summary>
    public int Uniform(string name)
    {
        if (!_uniforms.TryGetValue(name, out var location))
            _uniforms[name] = location = Raylib_cs.Raylib.GetShaderLocation(Shader, name);
        return location;
    }
}
