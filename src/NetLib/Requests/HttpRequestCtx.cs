namespace NetLib;

/// <summary>An HTTP call: method, headers and body, with optional streaming callbacks.</summary>
public sealed class HttpRequestCtx : RemotingCall
{
    /// <summary>Default hard time limit of one HTTP attempt.</summary>
    public const uint DefaultTimeoutMs = 8000;

    /// <summary>Creates a call with the client's next message id.</summary>
    public HttpRequestCtx(NetworkClient client, string url, string method)
        : base(client, url, DefaultTimeoutMs) => Method = method;

    /// <summary>Re-creates a call under an earlier id.</summary>
    public HttpRequestCtx(NetworkClient client, ulong messageId, string url, string method)
        : base(client, messageId, url, DefaultTimeoutMs) => Method = method;

    /// <summary>HTTP method.</summary>
    public string Method { get; set; }

    /// <summary>Request headers, keys matched without regard to case when the request is built.</summary>
    public Dictionary<string, string>? Headers { get; set; }

    /// <summary>Body blocks, sent only when <see cref="ContentLength"/> is above 0.</summary>
    public SlistQueue<BufferBlock>? Bodys { get; set; }

    /// <summary>Total length of <see cref="Bodys"/>.</summary>
    public long ContentLength { get; set; }

    /// <summary>Called on the network thread just before each attempt's transfer starts.</summary>
    public Action<HttpRequestCtx>? BeginCallback { get; set; }

    /// <summary>Supplies the body block by block (null ends it); the body is then sent chunked. May run on I/O threads.</summary>
    public Func<BufferBlock?>? ReadCallback { get; set; }

    /// <summary>Receives each filled response block and a final null; may run on I/O threads.</summary>
    public Action<BufferBlock?>? WriteCallback { get; set; }

    /// <summary>Called once per attempt when it completes or is aborted, on the thread that completes it.</summary>
    public Action<HttpResponseCtx>? FinishCallback { get; set; }

    /// <summary>Minimum transfer rate in bytes per second; 0 disables the check.</summary>
    public uint MinBytesPerSec { get; set; }

    /// <summary>Fraction uploaded (0…1), −1 when the total is not known.</summary>
    public float UploadProgress { get; internal set; }

    /// <summary>Fraction downloaded (0…1), −1 when the total is not known.</summary>
    public float DownloadProgress { get; internal set; }

    /// <summary>The request body joined into one array.</summary>
    public byte[] GetBody() => NetLibHelper.GetBody(this);

    /// <summary>Sets one header, replacing an earlier value of the same key.</summary>
    public void SetHeader(string key, string value) => NetLibHelper.SetHeader(this, key, value);

    /// <summary>Makes <paramref name="data"/> the whole body, without copying it.</summary>
    public void SetBody(byte[] data) => NetLibHelper.SetBody(this, data);

    /// <summary>Sets the callback that receives the back context on the game thread.</summary>
    public void SetCallback(Action<HttpResponseCtx> callback) => NetLibHelper.SetCallback(this, callback);

    /// <summary>Streams the response body into a file.</summary>
    public void SetDownloadFile(string filePath) => NetLibHelper.SetDownloadFile(this, filePath);

    /// <summary>Streams the request body from a file.</summary>
    public void SetUploadFile(string filePath) => NetLibHelper.SetUploadFile(this, filePath);
}
