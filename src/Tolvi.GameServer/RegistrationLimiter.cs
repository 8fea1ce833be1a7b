using System.Net;

namespace Tolvi.GameServer;

/// <summary>
/// New players per source address: a burst of <paramref name="burst"/>, then one more each
/// <paramref name="refillMs"/>, so that nobody fills the leaderboard with made-up players.
/// </summary>
internal sealed class RegistrationLimiter(int burst, long refillMs)
{
    private const int MaxSources = 10_000;

    private readonly Dictionary<IPAddress, (double Tokens, long At)> _sources = [];
    private readonly Lock _gate = new();

    /// <summary>Takes one registration for <paramref name="source"/>; false, with when the next is possible, when it has none left.</summary>
    public bool TryTake(IPAddress? source, long nowMs, out long nextAtMs)
    {
        var key = source is null ? IPAddress.None : source.IsIPv4MappedToIPv6 ? source.MapToIPv4() : source;
        lock (_gate)
        {
            var tokens = _sources.TryGetValue(key, out var kept) ? Refilled(kept, nowMs) : burst;
            if (tokens < 1)
            {
                nextAtMs = nowMs + (long)Math.Ceiling((1 - tokens) * refillMs);
                _sources[key] = (tokens, nowMs);
                return false;
            }
            if (_sources.Count >= MaxSources && !_sources.ContainsKey(key) && !Forget(nowMs))
            {
                // Too many sources are busy at once to tell them apart: everyone new waits.
                nextAtMs = nowMs + refillMs;
                return false;
            }
            _sources[key] = (tokens - 1, nowMs);
            nextAtMs = 0;
            return true;
        }
    }

    private double Refilled((double Tokens, long At) kept, long nowMs) =>
        Math.Min(burst, kept.Tokens + Math.Max(0, nowMs - kept.At) / (double)refillMs);

    /// <summary>Drops the sources whose burst is whole again (forgetting them changes nothing); whether that made room.</summary>
    private bool Forget(long nowMs)
    {
        foreach (var (source, kept) in _sources.ToList())
        {
            if (Refilled(kept, nowMs) >= burst)
                _sources.Remove(source);
        }
        return _sources.Count < MaxSources;
    }
}
