using System.Net.NetworkInformation;
using System.Text;

namespace NetLib;

/// <summary>Traffic counters of one network adapter.</summary>
public sealed class CIPv4InterfaceStatistics : IJsonDump
{
    /// <summary>Reads the counters of <paramref name="adapter"/>; all 0 where the platform has none.</summary>
    public CIPv4InterfaceStatistics(NetworkInterface adapter)
    {
        try
        {
            var s = adapter.GetIPv4Statistics();
            BytesReceived = s.BytesReceived;
            BytesSent = s.BytesSent;
            IncomingPacketsWithErrors = s.IncomingPacketsWithErrors;
            OutgoingPacketsWithErrors = s.OutgoingPacketsWithErrors;
            if (!OperatingSystem.IsMacOS() && !OperatingSystem.IsIOS() && !OperatingSystem.IsTvOS() && !OperatingSystem.IsFreeBSD())
            {
                IncomingPacketsDiscarded = s.IncomingPacketsDiscarded;
                OutgoingPacketsDiscarded = s.OutgoingPacketsDiscarded;
                IncomingUnknownProtocolPackets = s.IncomingUnknownProtocolPackets;
            }
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException)
        {
            // Platforms without adapter counters leave them at 0.
        }
    }

    /// <summary>Bytes received.</summary>
    public long BytesReceived { get; }
    /// <summary>Bytes sent.</summary>
    public long BytesSent { get; }
    /// <summary>Incoming packets discarded.</summary>
    public long IncomingPacketsDiscarded { get; }
    /// <summary>Outgoing packets discarded.</summary>
    public long OutgoingPacketsDiscarded { get; }
    /// <summary>Incoming packets with errors.</summary>
    public long IncomingPacketsWithErrors { get; }
    /// <summary>Outgoing packets with errors.</summary>
    public long OutgoingPacketsWithErrors { get; }
    /// <summary>Incoming packets of unknown protocols.</summary>
    public long IncomingUnknownProtocolPackets { get; }

    /// <inheritdoc />
    public string ToJson()
    {
        var sb = new StringBuilder().Append('{');
        sb.Key("BytesReceived").AppendNumber(BytesReceived);
        sb.Key("BytesSent").AppendNumber(BytesSent);
        sb.Key("IncomingPacketsDiscarded").AppendNumber(IncomingPacketsDiscarded);
        sb.Key("OutgoingPacketsDiscarded").AppendNumber(OutgoingPacketsDiscarded);
        sb.Key("IncomingPacketsWithErrors").AppendNumber(IncomingPacketsWithErrors);
        sb.Key("OutgoingPacketsWithErrors").AppendNumber(OutgoingPacketsWithErrors);
        sb.Key("IncomingUnknownProtocolPackets").AppendNumber(IncomingUnknownProtocolPackets);
        return sb.Append('}').ToString();
    }
}
