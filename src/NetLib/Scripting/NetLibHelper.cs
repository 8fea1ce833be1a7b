namespace NetLib;

/// <summary>
/// The script facade of the network library. Everything here runs on the game thread; results reach the
/// scripts only through <see cref="OnTick"/>, which the script host calls once per frame.
/// </summary>
public static class NetLibHelper
{
    private const int UploadBlockSize = 10240;

    private static readonly Action<HttpResponseCtx> s_deliverHttp = DeliverHttp;
    private static readonly Action<UdpResponseCtx> s_deliverUdp = DeliverUdp;

    // A run sets its own client as it starts; the client flows with the run's work (the tasks and
    // threads it starts), so runs side by side in one process each drive their own. Work outside
    // any run drives the one set last.
    private static readonly AsyncLocal<RunClient?> s_run = new();
    private static RunClient s_last = new(NetworkClient.Instance);

    private static RunClient Run => s_run.Value ?? s_last;

    /// <summary>The client the facade drives; <see cref="NetworkClient.Instance"/> unless a host run or a test replaces it.</summary>
    public static NetworkClient Client
    {
        get => Run.Client;
        set
        {
            var run = new RunClient(value);
            s_run.Value = run;
            s_last = run;
        }
    }

    /// <summary>Configures the endpoint group of <paramref name="url"/>; nothing happens when <paramref name="uris"/> is empty.</summary>
    public static void ConfigUri(string url, IReadOnlyList<string> uris, string? ping)
    {
        if (uris.Count == 0)
        {
            return;
        }
        Client.LoadUriConfig(url, uris, null);
        if (!string.IsNullOrEmpty(ping))
        {
            Client.SetPingUrl(url + ping);
        }
    }

    /// <summary>True from <see cref="Startup"/> until a shutdown: endpoints can be configured only before.</summary>
    public static bool IsStarted() => Client.RunningState == NetworkClient.RunningStateStartup;

    /// <summary>Sets the sequence (the first call gets <paramref name="msgId"/> + 1), optionally enables records, starts the client.</summary>
    public static void Startup(long msgId, bool enableRecords)
    {
        Client.SetMessageId(msgId);
        if (enableRecords)
        {
            Client.EnableRecords();
        }
        Client.Startup();
    }

    /// <summary>
    /// Sends a call as scripts do: before <see cref="Startup"/> it is answered at the next <see cref="OnTick"/>
    /// with <see cref="ResultCode.Unavailable"/> and a message naming Startup, so it still gets its one back context.
    /// </summary>
    public static void Send(RemotingCall call) => call.Client.SendStarted(call);

    /// <summary>Stops the client forcibly; calls still running get no callback, later calls are answered with Abort.</summary>
    public static void Shutdown() => Client.Shutdown();

    /// <summary>
    /// Delivers finished calls: each HTTP and UDP call to its callback, unsolicited datagrams to the handler
    /// of <see cref="SetUdpUnsolicitedCallback"/>; anything without a receiver is dropped.
    /// </summary>
    public static void OnTick()
    {
        Client.HandleHttpResponse(s_deliverHttp);
        Client.HandleUdpResponse(s_deliverUdp);
    }

    /// <summary>The records collected since the last call as one JSON array; "[]" when none or not enabled.</summary>
    public static string GetRecords()
    {
        var record = Client.GetRecords();
        if (record is null)
        {
            return "[]";
        }
        var sb = new System.Text.StringBuilder("[");
        for (; record is not null; record = record.Next)
        {
            if (sb.Length > 1)
            {
                sb.Append(',');
            }
            sb.Append(record.Record);
        }
        return sb.Append(']').ToString();
    }

    /// <summary>The device's network configuration as JSON.</summary>
    public static string GetNetworkConfig() => NetworkClient.GetNetworkConfig();

    /// <summary>A new call with the next message id, an 8000 ms limit, empty headers and no body.</summary>
    public static HttpRequestCtx CreateHttpRequest(string url, string method) => new(Client, url, method) { Headers = [] };

    /// <summary>The same under an earlier id; the sequence does not move.</summary>
    public static HttpRequestCtx ReCreateHttpRequest(ulong messageId, string url, string method) =>
        new(Client, messageId, url, method) { Headers = [] };

    /// <summary>A back context made up by the script, sent nowhere.</summary>
    public static HttpResponseCtx CreateHttpResponse(HttpRequestCtx reqCtx, ResultCode rcode) => new(reqCtx) { Rcode = rcode };

    /// <summary>A reader over the response body.</summary>
    public static HttpBufferReader CreateHttpReader(HttpResponseCtx respCtx) => new(respCtx);

    /// <summary>A writer that replaces the call's body with blocks of <paramref name="size"/> bytes.</summary>
    public static HttpBufferWriter CreateHttpWriter(HttpRequestCtx reqCtx, int size) => new(reqCtx, size);

    /// <summary>Sets one header, replacing an earlier value of the same key.</summary>
    public static void SetHeader(HttpRequestCtx reqCtx, string key, string value) => (reqCtx.Headers ??= [])[key] = value;

    /// <summary>Makes <paramref name="data"/> the whole body, wrapped without copying.</summary>
    public static void SetBody(HttpRequestCtx reqCtx, byte[] data)
    {
        var body = new SlistQueue<BufferBlock>();
        body.PushTail(new BufferBlock(data, data.Length));
        reqCtx.Bodys = body;
        reqCtx.ContentLength = data.Length;
    }

    /// <summary>Sets the function that receives the back context on the game thread, once, after the last attempt.</summary>
    public static void SetCallback(HttpRequestCtx reqCtx, Action<HttpResponseCtx> callback) => reqCtx.UserCtx = callback;

    /// <summary>Streams the response body into a file, created afresh by every attempt.</summary>
    public static void SetDownloadFile(HttpRequestCtx reqCtx, string filePath)
    {
        FileStream? file = null;
        reqCtx.BeginCallback = _ => file = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.None);
        reqCtx.WriteCallback = block =>
        {
            if (block is not null)
            {
                file!.Write(block.Data, 0, block.Bytes);
            }
        };
        reqCtx.FinishCallback = _ =>
        {
            file?.Dispose();
            file = null;
        };
    }

    /// <summary>Streams the request body from a file in blocks of 10240 bytes, sent chunked.</summary>
    public static void SetUploadFile(HttpRequestCtx reqCtx, string filePath)
    {
        FileStream? file = null;
        long sent = 0;
        reqCtx.BeginCallback = _ => file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        reqCtx.ReadCallback = () =>
        {
            var block = new BufferBlock(UploadBlockSize);
            var n = file!.ReadAtLeast(block.Data, UploadBlockSize, throwOnEndOfStream: false);
            if (n == 0)
            {
                return null;
            }
            block.Bytes = n;
            sent += n;
            return block;
        };
        reqCtx.FinishCallback = _ =>
        {
            file?.Dispose();
            file = null;
            sent = 0;
        };
    }

    /// <summary>The request body joined into one array.</summary>
    public static byte[] GetBody(HttpRequestCtx reqCtx) => JoinBuffer(reqCtx.Bodys, reqCtx.ContentLength);

    /// <summary>The response body joined into one array; empty when none arrived.</summary>
    public static byte[] GetBody(HttpResponseCtx respCtx) => JoinBuffer(respCtx.Bodys, respCtx.ContentLength);

    /// <summary><paramref name="length"/> bytes filled from the blocks in order; missing bytes stay 0.</summary>
    public static byte[] JoinBuffer(SlistQueue<BufferBlock>? data, long length)
    {
        var result = new byte[length];
        long offset = 0;
        for (var block = data?.Head; block is not null && offset < length; block = block.Next)
        {
            var n = (int)Math.Min(block.Bytes, length - offset);
            Buffer.BlockCopy(block.Data, 0, result, (int)offset, n);
            offset += n;
        }
        return result;
    }

    /// <summary>A UDP call with the next message id and a 2000 ms limit; <paramref name="data"/> is sent without copying.</summary>
    public static UdpRequestCtx CreateUdpRequest(string url, byte[] data) => new(Client, url, new BufferBlock(data, data.Length));

    /// <summary>The same under an earlier id.</summary>
    public static UdpRequestCtx ReCreateUdpRequest(ulong messageId, string url, byte[] data) =>
        new(Client, messageId, url, new BufferBlock(data, data.Length));

    /// <summary>Sets the function that receives the call's answer or failure on the game thread.</summary>
    public static void SetUdpCallback(UdpRequestCtx reqCtx, Action<UdpResponseCtx> callback) => reqCtx.UserCtx = callback;

    /// <summary>
    /// Declares where answers carry the id of the call they answer, e.g. (0, 8, true) for a little-endian
    /// 64-bit id at the start. Before this, every datagram is delivered as unsolicited.
    /// </summary>
    public static void SetUdpMessageId(int offset, int byteCount, bool littleEndian) =>
        Client.SetParseMessageId(MessageIdLayout.Create(offset, byteCount, littleEndian).Parse);

    /// <summary>Sets the function that receives datagrams that answer no running call; null drops them.</summary>
    public static void SetUdpUnsolicitedCallback(Action<UdpResponseCtx>? callback) => Run.Unsolicited = callback;

    /// <summary>The received datagram's bytes; empty for a failure.</summary>
    public static byte[] GetDatagram(UdpResponseCtx respCtx) =>
        respCtx.Datagrams is { } d ? d.Data.AsSpan(0, d.Bytes).ToArray() : [];

    private static void DeliverHttp(HttpResponseCtx back)
    {
        if (back.ReqCtx.UserCtx is Action<HttpResponseCtx> callback)
        {
            callback(back);
        }
    }

    private static void DeliverUdp(UdpResponseCtx back)
    {
        if (back.ReqCtx is null)
        {
            Run.Unsolicited?.Invoke(back);
        }
        else if (back.ReqCtx.UserCtx is Action<UdpResponseCtx> callback)
        {
            callback(back);
        }
    }

    /// <summary>A run's client and the receiver of its unsolicited datagrams.</summary>
    private sealed class RunClient(NetworkClient client)
    {
        public NetworkClient Client { get; } = client;

        public Action<UdpResponseCtx>? Unsolicited { get; set; }
    }
}
