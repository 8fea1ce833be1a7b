namespace Tolvi.UI;

/// <summary>How a flight's time is shaped: evenly, or fast at the start and slow at the end.</summary>
public enum EBezierEaseType
{
    Linear = 0,
    Sin = 1,
}
