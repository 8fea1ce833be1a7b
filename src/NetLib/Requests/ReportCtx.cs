namespace NetLib;

/// <summary>Timing and volume of one attempt; times are values of the request's clock, 0 until reached.</summary>
public sealed class ReportCtx
{
    private Uri? _realUri;
    private Uri? _parsedUrl;

    /// <summary>When the attempt started.</summary>
    public ulong TimeStarted { get; set; }

    /// <summary>When the connection for the body was ready (HTTP).</summary>
    public ulong TimeConnected { get; set; }

    /// <summary>When the request was fully sent.</summary>
    public ulong TimeUploaded { get; set; }

    /// <summary>When the response header arrived (HTTP).</summary>
    public ulong TimeResponse { get; set; }

    /// <summary>When the response body was complete (HTTP).</summary>
    public ulong TimeDownloaded { get; set; }

    /// <summary>When the attempt completed, whatever its outcome.</summary>
    public ulong TimeFinished { get; set; }

    /// <summary>Reserved for the consumer; the library never sets it.</summary>
    public ulong TimeProcessed { get; set; }

    /// <summary>Bytes sent.</summary>
    public int UploadBytes { get; set; }

    /// <summary>Bytes received.</summary>
    public int DownloadBytes { get; set; }

    /// <summary>The call's URL.</summary>
    public string Url { get; private set; } = string.Empty;

    /// <summary>The endpoint group the URL belongs to.</summary>
    public ChannelInfo? Reporter { get; private set; }

    /// <summary>The address chosen for this attempt.</summary>
    public ChannelStatistic? Channel { get; private set; }

    /// <summary>Clears the times and counts and stores the attempt's references.</summary>
    public void Reset(string url, ChannelInfo? reporter, ChannelStatistic? stat)
    {
        TimeStarted = TimeConnected = TimeUploaded = TimeResponse = TimeDownloaded = TimeFinished = TimeProcessed = 0;
        UploadBytes = DownloadBytes = 0;
        Url = url;
        Reporter = reporter;
        Channel = stat;
        _realUri = null;
        _parsedUrl = null;
    }

    /// <summary>Hands over the call's URL already parsed, so that it is not parsed again.</summary>
    internal void UseParsedUrl(Uri url) => _parsedUrl = url;

    /// <summary>The URI actually contacted: the call's URL moved to the chosen address, path and query kept.</summary>
    public Uri GetRealUri() => _realUri ??= MoveTo(_parsedUrl ?? new Uri(Url), Reporter, Channel);

    /// <summary><paramref name="url"/> moved to the address <paramref name="stat"/> of <paramref name="group"/>, path and query kept.</summary>
    internal static Uri MoveTo(Uri url, ChannelInfo? group, ChannelStatistic? stat)
    {
        if (stat is null || (group is { NoneConfig: true } && stat.Ip is null))
        {
            return url;
        }
        var target = stat.BaseUri;
        if (target.Port == url.Port && string.Equals(target.Scheme, url.Scheme, StringComparison.Ordinal)
            && string.Equals(target.Host, url.Host, StringComparison.Ordinal))
        {
            return url;
        }
        return new UriBuilder(url) { Scheme = target.Scheme, Host = target.Host, Port = target.Port }.Uri;
    }

    /// <summary>The host name the chosen address stands for.</summary>
    public string GetHost() => Channel?.Host ?? string.Empty;
}
