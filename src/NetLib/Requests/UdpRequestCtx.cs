namespace NetLib;

/// <summary>A UDP call: one datagram sent on its endpoint group's channel.</summary>
public sealed class UdpRequestCtx : RemotingCall
{
    /// <summary>Default hard time limit of one UDP attempt.</summary>
    public const uint DefaultTimeoutMs = 2000;

    /// <summary>Creates a call with the client's next message id.</summary>
    public UdpRequestCtx(NetworkClient client, string url, BufferBlock datagram)
        : base(client, url, DefaultTimeoutMs) => Datagrams = datagram;

    /// <summary>Re-creates a call under an earlier id.</summary>
    public UdpRequestCtx(NetworkClient client, ulong messageId, string url, BufferBlock datagram)
        : base(client, messageId, url, DefaultTimeoutMs) => Datagrams = datagram;

    /// <summary>The datagram to send (its first <see cref="BufferBlock.Bytes"/> bytes).</summary>
    public BufferBlock Datagrams { get; set; }
}
