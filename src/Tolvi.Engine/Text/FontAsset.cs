using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Text;

/// <summary>The font of text-mesh texts: a font (with its fallback chain) and the material its texts share by default.</summary>
public sealed class FontAsset : EngineObject
{
    /// <summary>The shader of text-mesh glyphs.</summary>
    public const string DefaultShader = "TextMesh/Default";

    /// <summary>The shader of inline sprite pictures.</summary>
    public const string SpriteShader = "TextMesh/Sprite";


    public FontAsset(Font font, string name = "")
        : base(name.Length > 0 ? name : font.Name)
    {
        Font = font;
        Material = new Material(DefaultShader, Name + " Material");
    }

    public Font Font { get; set; }

    /// <summary>The shared material of the asset's texts.</summary>
    public Material Material { get; set; }

    public static FontAsset Default => Run.Default is { IsAlive: true } ? Run.Default : Run.Default = new FontAsset(Font.Default, "Default Font Asset");

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public FontAsset? Default;
    }
}
