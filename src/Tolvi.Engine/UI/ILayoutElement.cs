namespace Tolvi.Engine.UI;

/// <summary>Something that reports the size it would like (a text's preferred height at its current width).</summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float MinHeight { get; }

    float PreferredWidth { get; }

    float PreferredHeight { get; }

    /// <summary>The share of spare width a layout group gives this element; negative: not set.</summary>
    float FlexibleWidth => -1;

    /// <summary>The share of spare height a layout group gives this element; negative: not set.</summary>
    float FlexibleHeight => -1;

    /// <summary>Elements with a higher priority override the others on the same object.</summary>
    int LayoutPriority { get; }
}
