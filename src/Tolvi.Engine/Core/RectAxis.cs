/*
 * Picks which size component, X or Y, RectTransform.SetSizeWithCurrentAnchors changes.
 */
namespace Tolvi.Engine.Core;

public enum RectAxis
{
    Horizontal,
    Vertical,
}
