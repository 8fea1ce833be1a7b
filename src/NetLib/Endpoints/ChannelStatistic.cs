using System.Net;
using System.Net.Sockets;

namespace NetLib;

/// <summary>
/// One candidate address of an endpoint group with its outcome statistics and score (0…1, higher is
/// better). Its <see cref="Score"/> and <see cref="Index"/> change only while it is out of its group's
/// ordered set, because the set finds it through <see cref="CompareTo"/>. Network thread only.
/// </summary>
public sealed class ChannelStatistic : IComparable<ChannelStatistic>
{
    /// <summary>Creates an entry with the initial score of its kind of address.</summary>
    public ChannelStatistic(IPAddress? ip, string host, Uri baseUri, int index)
    {
        Ip = ip;
        Host = host;
        BaseUri = baseUri;
        Index = index;
        Score = ip switch
        {
            null => 0.5,
            { AddressFamily: AddressFamily.InterNetwork } => 0.75,
            { AddressFamily: AddressFamily.InterNetworkV6 } => 0.25,
            _ => 0,
        };
    }

    /// <summary>The resolved address; null for a name entry that leaves the host name to the platform.</summary>
    public IPAddress? Ip { get; }

    /// <summary>Authority of the configured base URL for a resolved entry; empty for a name entry.</summary>
    public string Host { get; }

    /// <summary>The configured base URL, its host replaced by the address for a resolved entry.</summary>
    public Uri BaseUri { get; }

    /// <summary>Current score.</summary>
    public double Score { get; internal set; }

    /// <summary>Tie-break position: configuration index × 65536 plus the position in the resolution result.</summary>
    public int Index { get; internal set; }

    /// <summary>The entry has left its group; its reports are ignored.</summary>
    public bool MarkDelete { get; internal set; }

    /// <summary>Failures since the last success.</summary>
    public uint ConsecutiveFailure { get; private set; }

    /// <summary>Failures of earlier runs.</summary>
    public uint TotalFailure { get; private set; }

    /// <summary>Successes since the last failure.</summary>
    public uint ConsecutiveSuccess { get; private set; }

    /// <summary>Successes of earlier runs.</summary>
    public uint TotalSuccess { get; private set; }

    /// <summary>Average attempt time in ms over the current run of successes; 0 = none yet.</summary>
    public ulong TotalTimeAverage { get; private set; }

    /// <summary>0 for the same address; otherwise higher score is greater, then lower index.</summary>
    public int CompareTo(ChannelStatistic? other)
    {
        if (other is null)
        {
            return 1;
        }
        if (ReferenceEquals(this, other) || SameAddress(other))
        {
            return 0;
        }
        var byScore = Score.CompareTo(other.Score);
        return byScore != 0 ? byScore : other.Index.CompareTo(Index);
    }

    /// <summary>Applies the outcome of one attempt that took <paramref name="totalTime"/> ms.</summary>
    public void UpdateScore(ResultCode rcode, ulong totalTime)
    {
        switch (rcode)
        {
            case ResultCode.Succeeded:
                ReportSuccess(totalTime);
                break;
            case ResultCode.Not2xx:
                ReportCode();
                break;
            case ResultCode.Timeout:
            case ResultCode.LowSpeed:
                ReportTimeout();
                break;
            case ResultCode.Except:
                Score = 0;
                break;
        }
    }

    /// <summary>The score for an average attempt time: piecewise linear from 1 at 0 ms to 0 at 15000 ms.</summary>
    public static double CalculateScore(ulong t) => t switch
    {
        <= 1000 => (4000.0 - t) / 4000.0,
        <= 3000 => (7000.0 - t) / 8000.0,
        <= 7000 => (11000.0 - t) / 16000.0,
        <= 15000 => (15000.0 - t) / 32000.0,
        _ => 0,
    };

    private bool SameAddress(ChannelStatistic other) =>
        string.Equals(BaseUri.Scheme, other.BaseUri.Scheme, StringComparison.Ordinal)
        && string.Equals(BaseUri.Authority, other.BaseUri.Authority, StringComparison.Ordinal);

    private void ReportSuccess(ulong t)
    {
        TotalFailure += ConsecutiveFailure;
        ConsecutiveFailure = 0;
        var n = ++ConsecutiveSuccess;
        var average = TotalTimeAverage;
        if (average == 0)
        {
            average = t;
        }
        else if (t > average)
        {
            average += (t - average) / n;
        }
        else if (t < average)
        {
            average = (ulong)(t + (average - t) * (1.0 - 1.0 / n));
        }
        TotalTimeAverage = average;
        Score = CalculateScore(average);
    }

    private void ReportCode()
    {
        TotalSuccess += ConsecutiveSuccess;
        ConsecutiveSuccess = 0;
        var f = ++ConsecutiveFailure;
        if (f == 1)
        {
            Score /= 1.5;
        }
        else if (f == 2 && TotalSuccess > 0)
        {
            Score *= 0.5;
        }
        else
        {
            Score = 0;
        }
    }

    private void ReportTimeout()
    {
        TotalSuccess += ConsecutiveSuccess;
        ConsecutiveSuccess = 0;
        var f0 = (ulong)ConsecutiveFailure++;
        Score = TotalTimeAverage == 0 ? 0 : CalculateScore(TotalTimeAverage * (f0 * (f0 + 1) + 1));
    }

    /// <inheritdoc />
    public override string ToString() => $"{BaseUri} ({Score:0.###})";
}
