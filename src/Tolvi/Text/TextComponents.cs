using Tolvi.Content;
using Tolvi.Engine.Animation;
using Tolvi.Engine.Scenes;
using Tolvi.UI;

namespace Tolvi.Text;

/// <summary>Makes the localisation behaviours the eased progress bar and the element widgets nameable in documents, and the element configuration lists loadable as data assets.</summary>
public static class TextComponents
{
    /// <summary>Registers each behaviour under its type name; call once at start, before documents load.</summary>
    public static void Register()
    {
        ComponentRegistry.Register<LocalizationModel>();
        ComponentRegistry.Register<GameTextModel>();
        ComponentRegistry.Register<LocalizationComponent>();
        ComponentRegistry.Register<EaseSlider>();
        ComponentRegistry.Register<ElementText>();
        ComponentRegistry.Register<BezierMove2D>();
        ComponentRegistry.Register<ElementInUI>();
        ComponentRegistry.Register<UIOutline>();
        ComponentRegistry.Register<WarpText>();
        ComponentRegistry.Register<ArtText>();
        ComponentRegistry.Register<RaycastFilter>();
        ComponentRegistry.Register<ElementEffectPlayer>();
        ComponentRegistry.Register<ElementUIConfigEditor>();
        ComponentRegistry.Register<TextBestFitter>();
        ComponentRegistry.Register<ScreenFitter>();
        ComponentRegistry.Register<ButtonSizeFitter>();
        ComponentRegistry.Register<CameraDrag>();
        ComponentRegistry.Register<Rotate>();
        ComponentRegistry.Register<DestroySceneObject>();
        ComponentRegistry.Register<CullGroupController>();
        ComponentRegistry.Register<MultipleCullGroupController>();
        StateMachineBehaviours.Register<AnimatorClose>();
        ElementNameMapConfigList.Register();
        ElementUIConfigList.Register();
        ContentShader.Register();
    }
}
