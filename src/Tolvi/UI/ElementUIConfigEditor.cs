using Tolvi.Engine.Core;
using Tolvi.Engine.UI;

namespace Tolvi.UI;

/// <summary>Carries the display settings being edited at design time; does nothing while the game runs.</summary>
public sealed class ElementUIConfigEditor : Behaviour
{
    public ElementUIConfigList? ConfigList;

    public Image? CurrentPiece;
}
