using Tolvi.Engine.Content;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;

namespace Tolvi.Demo;

/// <summary>The scene the window shows until the game's own start-up takes over.</summary>
public static class DemoScene
{
    public const string AssetKey = "Assets/Scenes/Demo.scene.json";

    /// <summary>Makes the component types the demo and gallery documents name known to documents.</summary>
    public static void RegisterComponents()
    {
        ComponentRegistry.Register<Camera>();
        ComponentRegistry.Register<SpriteRenderer>();
        ComponentRegistry.Register<Spinner>();
        ComponentRegistry.Register<PressTint>();
        ComponentRegistry.Register<TemplateInstance>();
        ComponentRegistry.Register<WidgetGalleryDriver>();
    }

    /// <summary>Reads the demo document; throws <see cref="AssetResolveException"/> or <see cref="DocumentException"/>.</summary>
    public static SceneDocument Read(IAssetResolver content) =>
        SceneDocument.Parse((string)content.Resolve(AssetKey, typeof(string)), AssetKey);
}
