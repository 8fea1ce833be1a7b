/*
 * Hands each concrete interface component type to ComponentRegistry as a type argument, so no
 * instance is created here. A new component that scene documents should be able to name needs its
 * own line in Register.
 */
using Tolvi.Engine.Events;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Text;

namespace Tolvi.Engine.UI;

/// <summary>Lets scene documents name the interface's components; the host calls <see cref="Register"/> once at start-up.</summary>
public static class InterfaceComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<Canvas>();
        ComponentRegistry.Register<CanvasScaler>();
        ComponentRegistry.Register<GraphicRaycaster>();
        ComponentRegistry.Register<ContentSizeFitter>();
        ComponentRegistry.Register<LayoutElement>();
        // The abstract bases LayoutGroup and MaskBehaviour have no entry, since only concrete
        // types can sit on an object. RectTransform has none here either; layout groups, layout
        // elements and masks add one on attachment when their object lacks it.
        ComponentRegistry.Register<HorizontalLayoutGroup>();
        ComponentRegistry.Register<VerticalLayoutGroup>();
        ComponentRegistry.Register<GridLayoutGroup>();
        ComponentRegistry.Register<RectMask2D>();
        ComponentRegistry.Register<Mask>();
        ComponentRegistry.Register<ScrollRect>();
        ComponentRegistry.Register<Scrollbar>();
        ComponentRegistry.Register<Toggle>();
        ComponentRegistry.Register<ToggleGroup>();
        ComponentRegistry.Register<InputField>();
        ComponentRegistry.Register<Image>();
        ComponentRegistry.Register<Button>();
        ComponentRegistry.Register<Slider>();
        ComponentRegistry.Register<UIText>();
        ComponentRegistry.Register<TextMeshUIText>();
        ComponentRegistry.Register<TextMeshWorldText>();
        ComponentRegistry.Register<EventSystem>();
        ComponentRegistry.Register<EventTrigger>();
    }
}
