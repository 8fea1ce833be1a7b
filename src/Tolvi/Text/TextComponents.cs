using Tolvi.Engine.Scenes;
using Tolvi.UI;

namespace Tolvi.Text;

/// <summary>Makes the localisation behaviours and the eased progress bar nameable in scene and template documents.</summary>
public static class TextComponents
{
    /// <summary>Registers each behaviour under its type name; call once at start, before documents load.</summary>
    public static void Register()
    {
        ComponentRegistry.Register<LocalizationModel>();
        ComponentRegistry.Register<GameTextModel>();
        ComponentRegistry.Register<LocalizationComponent>();
        ComponentRegistry.Register<EaseSlider>();
    }
}
