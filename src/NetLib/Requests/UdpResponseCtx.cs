namespace NetLib;

/// <summary>A received datagram or the failure of a UDP call.</summary>
public sealed class UdpResponseCtx : RemotingBack
{
    /// <summary>URL of the UDP channel the datagram belongs to.</summary>
    public string Channel { get; set; } = string.Empty;

    /// <summary>The received datagram; null for a failure.</summary>
    public BufferBlock? Datagrams { get; set; }

    /// <summary>The call this answers; null for a datagram that matched no call.</summary>
    public UdpRequestCtx? ReqCtx { get; set; }
}
