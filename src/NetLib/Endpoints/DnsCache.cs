using System.Net;

namespace NetLib;

/// <summary>Endpoint groups and one resolver per host name. Network thread, except configuration before start-up.</summary>
public sealed class DnsCache
{
    private readonly NetworkClient _client;
    private readonly List<DemainInfo> _failed = [];
    // Copy-on-write view of the groups for other threads; groups are few and made once.
    private Dictionary<string, ChannelInfo> _published = new(StringComparer.Ordinal);
    // The group of the URL looked up last, so that a run of calls to one URL builds no group key.
    private Uri? _lastUrl;
    private ChannelInfo? _lastGroup;

    internal DnsCache(NetworkClient client) => _client = client;

    /// <summary>One resolver per host name.</summary>
    public Dictionary<string, DemainInfo> Demains { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The endpoint groups by key.</summary>
    public Dictionary<string, ChannelInfo> Channels { get; } = new(StringComparer.Ordinal);

    /// <summary>Resolves a host name; the platform's resolver unless replaced before start-up.</summary>
    public Func<string, Task<IPAddress[]>> Resolve { get; set; } = host => Dns.GetHostAddressesAsync(host);

    /// <summary>The group key of <paramref name="url"/>: scheme, host and port, the port always written.</summary>
    public static string GroupKey(Uri url) => $"{url.Scheme}://{url.Host}:{url.Port}/";

    /// <summary>The group of <paramref name="url"/>, created and configured on first use.</summary>
    public ChannelInfo TryAddChannel(string url, IReadOnlyList<string>? configUrls, IReadOnlyList<WorkingMode>? modes) =>
        TryAddChannel(new Uri(url), configUrls, modes);

    /// <summary>The group of an already parsed <paramref name="url"/>.</summary>
    internal ChannelInfo TryAddChannel(Uri url, IReadOnlyList<string>? configUrls, IReadOnlyList<WorkingMode>? modes)
    {
        if (ReferenceEquals(url, _lastUrl))
        {
            return _lastGroup!;
        }
        var key = GroupKey(url);
        if (Channels.TryGetValue(key, out var group))
        {
            (_lastUrl, _lastGroup) = (url, group);
            return group;
        }
        group = new ChannelInfo(_client, key);
        Channels[key] = group;
        Volatile.Write(ref _published, new Dictionary<string, ChannelInfo>(Channels, StringComparer.Ordinal));
        if (configUrls is null)
        {
            configUrls = [key];
            group.NoneConfig = true;
        }
        for (var i = 0; i < configUrls.Count; i++)
        {
            var uri = new ConfigUri(new Uri(configUrls[i]), i);
            var mode = modes is not null && i < modes.Count ? modes[i] : WorkingMode.Standard;
            if (group.LoadConfigUri(uri, mode))
            {
                JoinResolver(group, uri);
            }
        }
        return group;
    }

    /// <summary>The group of <paramref name="url"/> if there is one; any thread.</summary>
    internal ChannelInfo? FindGroup(Uri url) => Volatile.Read(ref _published).GetValueOrDefault(GroupKey(url));

    /// <summary>Re-resolves every host.</summary>
    public void RefreshDemains()
    {
        foreach (var demain in Demains.Values)
        {
            demain.Refresh();
        }
    }

    /// <summary>Feeds an attempt's outcome into the statistics of the address it used.</summary>
    public void Report(ResultCode rcode, ReportCtx report) => report.Reporter?.UpdateScore(rcode, report);

    /// <summary>Queues a failed resolver for the next once-a-second check.</summary>
    internal void RetryLater(DemainInfo demain) => _failed.Add(demain);

    /// <summary>Resolves the hosts that failed again; once a second, so a failing name never spins.</summary>
    internal void RetryFailed()
    {
        if (_failed.Count == 0)
        {
            return;
        }
        var retry = _failed.ToArray();
        _failed.Clear();
        foreach (var demain in retry)
        {
            demain.Refresh();
        }
    }

    private void JoinResolver(ChannelInfo group, ConfigUri uri)
    {
        var host = uri.BaseUri.Host;
        if (!Demains.TryGetValue(host, out var demain))
        {
            demain = new DemainInfo(_client, host);
            demain.Keys.Add(group.Key);
            Demains[host] = demain;
            if (demain.IsLiteral)
            {
                group.RefreshIpAddress(host, demain.Ips!);
            }
            return;
        }
        var best = -1;
        List<IPAddress>? bestIps = null;
        foreach (var key in demain.Keys)
        {
            if (!Channels.TryGetValue(key, out var other))
            {
                continue;
            }
            var found = other.SearchBestIpAddress(uri, out var ips);
            if (found == -2)
            {
                AddKey(demain, group.Key);
                return;
            }
            if (found > best)
            {
                best = found;
                bestIps = ips;
            }
        }
        AddKey(demain, group.Key);
        if (best >= 0 && bestIps is not null)
        {
            group.UpdateIpAddress(uri, bestIps);
        }
    }

    private static void AddKey(DemainInfo demain, string key)
    {
        if (!demain.Keys.Contains(key))
        {
            demain.Keys.Add(key);
        }
    }
}
