using Tolvi.Engine.Core;

namespace Tolvi.Engine.Rendering;

/// <summary>
/// How a batch is drawn: a shader by name, a main texture, a tint and named float, integer, colour
/// and texture values. Backends know the shaders they can draw; an unknown shader draws as "Default".
/// </summary>
public sealed class Material : EngineObject
{
    public const string DefaultShader = "Default";

    public Material(string shader = DefaultShader, string name = "")
        : base(name.Length > 0 ? name : shader)
    {
        Shader = shader;
    }

    public string Shader { get; set; }

    public Texture2D? MainTexture { get; set; }

    public Color Color { get; set; } = Color.White;

    public Dictionary<string, float> Floats { get; } = [];

    public Dictionary<string, Color> Colors { get; } = [];

    public Dictionary<string, int> Ints { get; } = [];

    public Dictionary<string, Texture2D> Textures { get; } = [];

    public void SetFloat(string name, float value) => Floats[name] = value;

    public void SetInt(string name, int value) => Ints[name] = value;

    public void SetColor(string name, Color value) => Colors[name] = value;

    public void SetTexture(string name, Texture2D value) => Textures[name] = value;

    public static Material Default => Run.Default is { IsAlive: true } ? Run.Default : Run.Default = new Material();

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public Material? Default;
    }
}
