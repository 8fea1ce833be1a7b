using Tolvi.Engine.Content;
using Tolvi.Engine.Rendering;

namespace Tolvi.Content;

/// <summary>A shader that the content carries as a data asset: its name and its GLSL sources.</summary>
public sealed class ContentShader
{
    public string name = "";

    public string vertex = "";

    public string fragment = "";

    /// <summary>Makes shaders loadable as data assets.</summary>
    public static void Register() => ContentSystem.RegisterDataType<ContentShader>();

    /// <summary>Hands the sources to the renderer under the shader's name.</summary>
    public void Install() => Shaders.Register(name, vertex, fragment);
}
