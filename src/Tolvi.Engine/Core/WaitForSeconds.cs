namespace Tolvi.Engine.Core;

/// <summary>Yielded by a routine to wait for scaled time to pass.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
