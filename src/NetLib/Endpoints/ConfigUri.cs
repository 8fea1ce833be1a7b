namespace NetLib;

/// <summary>One configured base URL of an endpoint group.</summary>
public sealed class ConfigUri(Uri baseUri, int index)
{
    /// <summary>The base URL.</summary>
    public Uri BaseUri { get; } = baseUri;

    /// <summary>Position in the configuration list.</summary>
    public int Index { get; } = index;

    /// <summary>The addresses from the last resolution of its host.</summary>
    public List<ChannelStatistic> Channels { get; internal set; } = [];

    /// <summary>The error of the last failed resolution of its host, null otherwise.</summary>
    public Exception? Except { get; internal set; }

    /// <summary>Likeness (0…4) of two base URLs with the same host: scheme first, then port.</summary>
    public int Similarity(ConfigUri other)
    {
        var a = BaseUri.Scheme;
        var b = other.BaseUri.Scheme;
        var samePort = BaseUri.Port == other.BaseUri.Port;
        if (string.Equals(a, b, StringComparison.OrdinalIgnoreCase))
        {
            return samePort ? 4 : 3;
        }
        if (!samePort)
        {
            return 0;
        }
        return a.StartsWith(b, StringComparison.OrdinalIgnoreCase) || b.StartsWith(a, StringComparison.OrdinalIgnoreCase) ? 2 : 1;
    }
}
