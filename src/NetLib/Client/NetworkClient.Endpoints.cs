namespace NetLib;

public sealed partial class NetworkClient
{
    private readonly SlistQueue<SlistLinker> _pingRequests = new();
    private uint _totalPingRequest;
    private uint _sendPingRequest = 1;

    /// <summary>Number of ping requests waiting to be sent.</summary>
    internal uint TotalPingRequest => _totalPingRequest;

    /// <summary>Ping requests sent per once-a-second check.</summary>
    internal uint SendPingRequest => _sendPingRequest;

    /// <summary>
    /// Configures the endpoint group of <paramref name="url"/> with its base URLs and their modes (modes are
    /// ignored for UDP). A group that already exists keeps its configuration. Before <see cref="Startup"/>.
    /// </summary>
    public void LoadUriConfig(string url, IReadOnlyList<string> configs, IReadOnlyList<WorkingMode>? modes)
    {
        if (url.StartsWith("udp", StringComparison.OrdinalIgnoreCase))
        {
            modes = null;
        }
        DnsCacher.TryAddChannel(url, configs, modes);
    }

    /// <summary>Sets the ping URL of the group of <paramref name="url"/> and pings its addresses. Before <see cref="Startup"/>.</summary>
    public void SetPingUrl(string url)
    {
        if (url.StartsWith("udp://", StringComparison.OrdinalIgnoreCase))
        {
            return;
        }
        var group = DnsCacher.TryAddChannel(url, null, null);
        group.PingUrl = url;
        foreach (var stat in group.Channels)
        {
            Ping(url, group, stat);
        }
    }

    /// <summary>Prepares a ping of one address; it is sent by the once-a-second check.</summary>
    internal void Ping(string url, ChannelInfo group, ChannelStatistic stat)
    {
        var ctx = new HttpRequestCtx(this, 0, url, "GET");
        _pingRequests.PushTail(CreateHttpRequest(ctx, group, stat));
        _totalPingRequest++;
    }

    /// <summary>Re-resolves every host at once.</summary>
    internal void DemainCheck() => DnsCacher.RefreshDemains();

    private void PingCheck()
    {
        foreach (var group in DnsCacher.Channels.Values)
        {
            if (group.PingUrl.Length == 0)
            {
                continue;
            }
            foreach (var stat in group.Channels)
            {
                Ping(group.PingUrl, group, stat);
            }
        }
        _sendPingRequest = PingRate(_totalPingRequest);
    }

    /// <summary>Pings per once-a-second check that spread <paramref name="queued"/> pings over about a minute.</summary>
    internal static uint PingRate(uint queued) => Math.Max(1u, (queued + 29) / 60);

    private void UpdateDnsCache(DemainInfo demain)
    {
        demain.Refreshed(DnsCacher);
        RetryReadyPending();
    }
}
