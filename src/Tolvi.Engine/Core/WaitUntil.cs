namespace Tolvi.Engine.Core;

/// <summary>Yielded by a routine to wait, checked once a frame, until a condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
