using Tolvi.Engine.Events;

namespace Tolvi.Engine.UI;

/// <summary>Calls its click listeners when clicked with the left button or a touch while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !Interactable || !IsActiveAndEnabled)
            return;
        OnClick.Invoke();
    }
}
