namespace Tolvi.Engine.UI;

/// <summary>Something that sets rectangle sizes from layout elements (a content size fitter).</summary>
public interface ILayoutController
{
    void SetLayout();
}
