namespace NetLib;

/// <summary>The answer to one HTTP call.</summary>
public sealed class HttpResponseCtx(HttpRequestCtx reqCtx) : RemotingBack
{
    /// <summary>HTTP status; 0 when no response arrived.</summary>
    public int Status { get; set; }

    /// <summary>Status description.</summary>
    public string Desc { get; set; } = string.Empty;

    /// <summary>Response headers; null when no response arrived.</summary>
    public Dictionary<string, string>? Headers { get; set; }

    /// <summary>Body blocks; null when nothing was received or a write callback took the data.</summary>
    public SlistQueue<BufferBlock>? Bodys { get; set; }

    /// <summary>Body bytes received, also when a write callback took them.</summary>
    public long ContentLength { get; set; }

    /// <summary>The call this answers.</summary>
    public HttpRequestCtx ReqCtx { get; } = reqCtx;

    /// <summary>The body joined into one array (empty when none arrived).</summary>
    public byte[] GetBody() => NetLibHelper.JoinBuffer(Bodys, ContentLength);
}
