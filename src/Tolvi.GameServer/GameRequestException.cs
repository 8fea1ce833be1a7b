namespace Tolvi.GameServer;

/// <summary>A request the server refuses; <see cref="Status"/> is the HTTP status it answers with.</summary>
public sealed class GameRequestException(int status, string message, long? nextAt = null) : Exception(message)
{
    public int Status { get; } = status;

    /// <summary>For a daily reward already claimed: when the next one can be claimed (Unix ms).</summary>
    public long? NextAt { get; } = nextAt;
}
