using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;

namespace NetLib;

/// <summary>Snapshot of the device's network configuration, taken when constructed.</summary>
public sealed class NetworkConfig : IJsonDump
{
    /// <summary>Queries the platform synchronously.</summary>
    public NetworkConfig()
    {
        HostName = Dns.GetHostName();
        DnsIps = Resolve(HostName);
        Adapters = NetworkInterface.GetAllNetworkInterfaces().Select(a => new CNetworkInterface(a)).ToList();
    }

    /// <summary>The device's host name.</summary>
    public string HostName { get; }

    /// <summary>What the host name resolves to, or the local addresses when it does not resolve.</summary>
    public IReadOnlyList<IPAddress> DnsIps { get; }

    /// <summary>All network adapters.</summary>
    public IReadOnlyList<CNetworkInterface> Adapters { get; }

    /// <inheritdoc />
    public string ToJson() => ToJson(HostName, DnsIps, Adapters.Select(a => a.ToJson()));

    /// <summary>The snapshot text for given parts.</summary>
    internal static string ToJson(string hostName, IEnumerable<IPAddress> dnsIps, IEnumerable<string> adapters)
    {
        var sb = new StringBuilder().Append('{');
        sb.Key("HostName").AppendString(hostName);
        sb.Key("LocalAddress").AppendStrings(dnsIps.Where(ip => ip.AddressFamily == AddressFamily.InterNetwork).Select(ip => ip.ToString()));
        sb.Key("NetworkInterface").Append('[').AppendJoin(',', adapters).Append(']');
        return sb.Append('}').ToString();
    }

    private static IPAddress[] Resolve(string hostName)
    {
        try
        {
            return Dns.GetHostAddresses(hostName);
        }
        catch (SocketException)
        {
            return Dns.GetHostAddresses(string.Empty);
        }
    }
}
