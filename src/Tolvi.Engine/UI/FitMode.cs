/*
 * Selects which measured size, if any, ContentSizeFitter applies to an axis.
 */
namespace Tolvi.Engine.UI;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}
