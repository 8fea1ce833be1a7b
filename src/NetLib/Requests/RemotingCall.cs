namespace NetLib;

/// <summary>
/// A call a script creates and sends. Its fields belong to the caller until <see cref="Send"/>; afterwards
/// the network side reads them and writes <see cref="MaxRetry"/> (and the HTTP progress fields).
/// </summary>
public abstract class RemotingCall : SlistLinker
{
    private Uri? _parsed;
    private string? _parsedFrom;

    /// <summary>Creates a call with the client's next message id.</summary>
    protected RemotingCall(NetworkClient client, string url, uint timeoutMs)
        : this(client, (ulong)client.GetMessageId(), url, timeoutMs)
    {
    }

    /// <summary>Re-creates a call under an earlier id; the client's sequence does not move.</summary>
    protected RemotingCall(NetworkClient client, ulong messageId, string url, uint timeoutMs)
    {
        Client = client;
        MessageId = messageId;
        Url = url;
        TimeoutMs = timeoutMs;
    }

    /// <summary>The client this call is sent through.</summary>
    public NetworkClient Client { get; }

    /// <summary>Identifies the call; an answer carries it back.</summary>
    public ulong MessageId { get; }

    /// <summary>Target URL; "udp://" names a UDP endpoint.</summary>
    public string Url { get; set; }

    /// <summary>Further attempts allowed after a failed one; also used up while waiting for an address.</summary>
    public int MaxRetry { get; set; }

    /// <summary>Hard time limit of one attempt in milliseconds; 0 means none.</summary>
    public uint TimeoutMs { get; set; }

    /// <summary><see cref="Url"/> parsed, once per value.</summary>
    internal Uri ParsedUrl
    {
        get
        {
            var url = Url;
            if (_parsed is null || !ReferenceEquals(_parsedFrom, url))
            {
                _parsed = Client.ParseUrl(url);
                _parsedFrom = url;
            }
            return _parsed;
        }
    }

    /// <summary>Owned by the caller; the script facade keeps the completion callback here.</summary>
    public object? UserCtx { get; set; }

    /// <summary>Hands the call to the network thread. Any thread.</summary>
    public void Send() => Client.Notify(this, this);

    /// <summary>Stops further attempts and aborts the running one with <see cref="ResultCode.Abort"/>. Any thread.</summary>
    public void Abort()
    {
        var abort = new AbortCtx(this);
        Client.Notify(abort, abort);
    }
}
