/*
 * Copies one adapter's unicast, gateway and DNS addresses into string lists when constructed, and
 * later writes those lists as one JSON object without querying the adapter again.
 */
using System.Net.NetworkInformation;
using System.Text;

namespace NetLib;

/// <summary>Addresses of one network adapter.</summary>
public sealed class CIPInterfaceProperties : IJsonDump
{
    /// <summary>Reads the addresses of <paramref name="adapter"/>.</summary>
    public CIPInterfaceProperties(NetworkInterface adapter)
    {
        var properties = adapter.GetIPProperties();
        // ToList runs the query here, so the lists hold plain strings and later address changes
        // show up only in a new instance.
        Address = properties.UnicastAddresses.Select(a => (a.Address.ToString(), a.Address.AddressFamily.ToString())).ToList();
        Gateway = properties.GatewayAddresses.Select(g => g.Address.ToString()).ToList();
        // ToList stays inside the lambda so that reading and enumerating both happen under the
        // catch in TryRead.
        DNS = TryRead(() => properties.DnsAddresses.Select(d => d.ToString()).ToList());
    }

    /// <summary>Unicast addresses with their family names.</summary>
    public IReadOnlyList<(string Ip, string Family)> Address { get; }

    /// <summary>Gateway addresses.</summary>
    public IReadOnlyList<string> Gateway { get; }

    /// <summary>DNS server addresses.</summary>
    public IReadOnlyList<string> DNS { get; }

    /// <inheritdoc />
    public string ToJson()
    {
        var sb = new StringBuilder().Append('{');
        sb.Key("Address").Append('[');
        for (var i = 0; i < Address.Count; i++)
        {
            // The comma goes before each element but the first: two addresses give {..},{..} and
            // an empty list gives [].
            if (i > 0)
            {
                sb.Append(',');
            }
            sb.Append('{');
            sb.Key("IP").AppendString(Address[i].Ip);
            sb.Key("Family").AppendString(Address[i].Family);
            sb.Append('}');
        }
        sb.Append(']');
        sb.Key("Gateway").AppendStrings(Gateway);
        sb.Key("DNS").AppendStrings(DNS);
        return sb.Append('}').ToString();
    }

    /// <summary>
    /// Turns an unsupported platform into an empty list; other exceptions reach the constructor's
    /// caller.
    /// </summary>
    private static List<string> TryRead(Func<List<string>> read)
    {
        try
        {
            return read();
        }
        catch (PlatformNotSupportedException)
        {
            return [];
        }
    }
}
