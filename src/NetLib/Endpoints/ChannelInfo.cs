using System.Net;

namespace NetLib;

/// <summary>
/// An endpoint group: every URL with the same scheme, host and port, with its candidate addresses ordered
/// by score. The last (maximum) address is the one the next attempt uses. Network thread only.
/// </summary>
public sealed class ChannelInfo
{
    private static readonly Comparer<ChannelStatistic> s_order = Comparer<ChannelStatistic>.Create((a, b) => a.CompareTo(b));
    private readonly NetworkClient _client;
    private ChannelStatistic? _publishedBest;

    internal ChannelInfo(NetworkClient client, string key)
    {
        _client = client;
        Key = key;
    }

    /// <summary>The group key, "scheme://host:port/".</summary>
    public string Key { get; }

    /// <summary>URL pinged for every address of the group; empty = no ping.</summary>
    public string PingUrl { get; internal set; } = string.Empty;

    /// <summary>The candidate addresses, best last.</summary>
    public SortedSet<ChannelStatistic> Channels { get; } = new(s_order);

    /// <summary>The configured base URLs, grouped by their host.</summary>
    public Dictionary<string, List<ConfigUri>> ConfigUris { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>True when the group was made for a URL without configuration.</summary>
    public bool NoneConfig { get; internal set; }

    /// <summary>The best address; null only when the group has none.</summary>
    public ChannelStatistic? GetBestChannel() => Channels.Count == 0 ? null : Channels.Max;

    /// <summary>
    /// The best address as of the last change of the group, readable from any thread (an HTTP transfer
    /// following a redirect reads it on an I/O thread).
    /// </summary>
    internal ChannelStatistic? PublishedBest => Volatile.Read(ref _publishedBest);

    /// <summary>The resolution error that explains an empty group: set only when every base URL failed.</summary>
    public Exception? GetExcept()
    {
        Exception? last = null;
        foreach (var uris in ConfigUris.Values)
        {
            foreach (var uri in uris)
            {
                if (uri.Except is null)
                {
                    return null;
                }
                last = uri.Except;
            }
        }
        return last;
    }

    /// <summary>Registers a configured base URL; true when its host must be resolved.</summary>
    public bool LoadConfigUri(ConfigUri uri, WorkingMode mode)
    {
        var host = uri.BaseUri.Host;
        if (!ConfigUris.TryGetValue(host, out var list))
        {
            ConfigUris[host] = list = [];
        }
        list.Add(uri);
        if (mode is not WorkingMode.Basic and not WorkingMode.Enhanced)
        {
            return true;
        }
        LoadNewChannel(new ChannelStatistic(null, string.Empty, uri.BaseUri, uri.Index * 65536 + 65535));
        return mode == WorkingMode.Enhanced;
    }

    /// <summary>Adds an address, and pings it at once when the group has a ping URL.</summary>
    public void LoadNewChannel(ChannelStatistic stat)
    {
        Channels.Add(stat);
        Publish();
        if (PingUrl.Length > 0)
        {
            _client.Ping(PingUrl, this, stat);
        }
    }

    /// <summary>Replaces the resolved addresses of one base URL, keeping the statistics of those that stay.</summary>
    public void UpdateIpAddress(ConfigUri uri, IReadOnlyList<IPAddress> ips)
    {
        foreach (var old in uri.Channels)
        {
            old.MarkDelete = true;
        }
        var kept = new List<ChannelStatistic>(ips.Count);
        var authority = uri.BaseUri.Authority;
        for (var p = 0; p < ips.Count; p++)
        {
            var candidate = new ChannelStatistic(ips[p], authority, WithHost(uri.BaseUri, ips[p]), uri.Index * 65536 + p);
            var existing = uri.Channels.Find(c => c.CompareTo(candidate) == 0);
            if (existing is null)
            {
                LoadNewChannel(candidate);
                kept.Add(candidate);
                continue;
            }
            existing.MarkDelete = false;
            if (existing.Index != candidate.Index)
            {
                Channels.Remove(existing);
                existing.Index = candidate.Index;
                Channels.Add(existing);
            }
            kept.Add(existing);
        }
        foreach (var old in uri.Channels)
        {
            if (old.MarkDelete)
            {
                Channels.Remove(old);
            }
        }
        uri.Channels = kept;
        Publish();
    }

    /// <summary><see cref="UpdateIpAddress"/> for every base URL of <paramref name="host"/>.</summary>
    public void RefreshIpAddress(string host, IReadOnlyList<IPAddress> ips)
    {
        if (ConfigUris.TryGetValue(host, out var uris))
        {
            foreach (var uri in uris)
            {
                uri.Except = null;
                UpdateIpAddress(uri, ips);
            }
        }
    }

    /// <summary>Marks every base URL of <paramref name="host"/> failed and drops its resolved addresses.</summary>
    public void MarkDemainExcept(string host, Exception e)
    {
        if (!ConfigUris.TryGetValue(host, out var uris))
        {
            return;
        }
        foreach (var uri in uris)
        {
            uri.Except = e;
            foreach (var stat in uri.Channels)
            {
                Channels.Remove(stat);
                stat.MarkDelete = true;
            }
            uri.Channels = [];
        }
        Publish();
    }

    /// <summary>
    /// The addresses this group already has for the host of <paramref name="uri"/>, best first, from its most
    /// similar base URL: the similarity, or −2 while that host is resolving or failed, −1 when none matches.
    /// </summary>
    public int SearchBestIpAddress(ConfigUri uri, out List<IPAddress>? ips)
    {
        ips = null;
        var best = -1;
        if (!ConfigUris.TryGetValue(uri.BaseUri.Host, out var uris))
        {
            return best;
        }
        foreach (var c in uris)
        {
            // The base URL being added is already registered here; it is no source of addresses for itself.
            if (ReferenceEquals(c, uri))
            {
                continue;
            }
            if (c.Except is not null)
            {
                uri.Except = c.Except;
                return -2;
            }
            if (c.Channels.Count == 0)
            {
                return -2;
            }
            var s = uri.Similarity(c);
            if (s > best)
            {
                best = s;
                var ordered = new List<ChannelStatistic>(c.Channels);
                ordered.Sort((a, b) => b.CompareTo(a));
                ips = ordered.ConvertAll(stat => stat.Ip!);
            }
        }
        return best;
    }

    /// <summary>Applies an attempt's outcome to the address it used, keeping the set ordered.</summary>
    public void UpdateScore(ResultCode rcode, ReportCtx report)
    {
        var stat = report.Channel;
        if (stat is null || stat.MarkDelete)
        {
            return;
        }
        var listed = Channels.Remove(stat);
        stat.UpdateScore(rcode, report.TimeFinished - report.TimeStarted);
        if (listed)
        {
            Channels.Add(stat);
        }
        Publish();
    }

    private void Publish() => Volatile.Write(ref _publishedBest, GetBestChannel());

    internal static Uri WithHost(Uri baseUri, IPAddress ip) =>
        new UriBuilder(baseUri) { Host = ip.ToString() }.Uri;
}
