namespace Tolvi.Engine.Text;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit in the rectangle's height are not drawn.</summary>
    Truncate,

    /// <summary>Every line is drawn, even past the rectangle.</summary>
    Overflow,
}
