using System.Globalization;
using System.Net.NetworkInformation;
using System.Text;

namespace NetLib;

/// <summary>One network adapter as the platform reports it.</summary>
public sealed class CNetworkInterface : IJsonDump
{
    /// <summary>Reads <paramref name="adapter"/>.</summary>
    public CNetworkInterface(NetworkInterface adapter)
    {
        Name = adapter.Name;
        Id = adapter.Id;
        Description = adapter.Description;
        NetworkInterfaceType = adapter.NetworkInterfaceType.ToString();
        OperationalStatus = adapter.OperationalStatus.ToString();
        Speed = FormatSpeed(SafeSpeed(adapter));
        MAC = adapter.GetPhysicalAddress().ToString();
        IsReceiveOnly = adapter.IsReceiveOnly ? "True" : "False";
        IPProperties = new CIPInterfaceProperties(adapter);
        IPv4Statistics = new CIPv4InterfaceStatistics(adapter);
    }

    /// <summary>Adapter name.</summary>
    public string Name { get; }
    /// <summary>Adapter id.</summary>
    public string Id { get; }
    /// <summary>Adapter description.</summary>
    public string Description { get; }
    /// <summary>Type name, such as "Ethernet" or "Loopback".</summary>
    public string NetworkInterfaceType { get; }
    /// <summary>Status name, such as "Up".</summary>
    public string OperationalStatus { get; }
    /// <summary>Whole megabits per second with one decimal, followed by "Mbps".</summary>
    public string Speed { get; }
    /// <summary>Hardware address, hexadecimal digits without separators.</summary>
    public string MAC { get; }
    /// <summary>"True" or "False".</summary>
    public string IsReceiveOnly { get; }
    /// <summary>The adapter's addresses.</summary>
    public CIPInterfaceProperties IPProperties { get; }
    /// <summary>The adapter's counters.</summary>
    public CIPv4InterfaceStatistics IPv4Statistics { get; }

    /// <summary>Bits per second as whole megabits with one decimal: 1.5 Mbit/s gives "1.0Mbps".</summary>
    public static string FormatSpeed(long bitsPerSecond) =>
        (bitsPerSecond / 1000000).ToString("0.0", CultureInfo.InvariantCulture) + "Mbps";

    /// <inheritdoc />
    public string ToJson()
    {
        var sb = new StringBuilder().Append('{');
        sb.Key("Name").AppendString(Name);
        sb.Key("Id").AppendString(Id);
        sb.Key("NetworkInterfaceType").AppendString(NetworkInterfaceType);
        sb.Key("OperationalStatus").AppendString(OperationalStatus);
        sb.Key("Speed").AppendString(Speed);
        sb.Key("Description").AppendString(Description);
        sb.Key("MAC").AppendString(MAC);
        sb.Key("IsReceiveOnly").AppendString(IsReceiveOnly);
        sb.Key("IPProperties").Append(IPProperties.ToJson());
        sb.Key("IPv4Statistics").Append(IPv4Statistics.ToJson());
        return sb.Append('}').ToString();
    }

    private static long SafeSpeed(NetworkInterface adapter)
    {
        try
        {
            return Math.Max(0, adapter.Speed);
        }
        catch (PlatformNotSupportedException)
        {
            return 0;
        }
    }
}
