using Tolvi.Engine.Core;

namespace Tolvi.UI;

/// <summary>Holds a button's two rectangles, its own and its content's, for the scripts.</summary>
public sealed class ButtonSizeFitter : Behaviour
{
    public RectTransform? rectTransform;

    public RectTransform? contentRectTransform;
}
