using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace NetLib;

/// <summary>
/// One attempt of an HTTP call against one chosen address. The request URI carries the address, the Host
/// header and the TLS server name carry the configured host name. Steps run on the network thread (the
/// first) and on I/O completion threads; <see cref="Abort"/> runs on the network thread and races with them,
/// and whichever takes the completion action first decides the result.
/// </summary>
public sealed class HttpRequest : BaseRequest
{
    /// <summary>Capacity of every response block.</summary>
    public const int BlockSize = 1200;

    private const string DefaultContentType = "application/octet-stream";
    private const int MaxRedirects = 50;

    private readonly Func<Task?> _send;
    private readonly Func<Task?> _startUpload;
    private readonly Func<Task?> _continueUpload;
    private readonly Func<Task?> _startDownload;
    private readonly Func<Task?> _continueDownload;
    private readonly Func<Task<HttpResponseMessage>> _startSend;
    private CancellationTokenSource _abort = new();
    private Task<HttpResponseMessage>? _sendTask;
    private StepContent? _content;
    private long _requestLength;
    private long? _responseLength;
    private Uri? _url;
    private int _redirects;
    // The request's own receive block, kept across attempts; see CacheRespCursor.
    private BufferBlock? _block;

    internal HttpRequest(NetworkClient client)
        : base(client)
    {
        _send = Send;
        _startUpload = StartUpload;
        _continueUpload = ContinueUpload;
        _startDownload = StartDownload;
        _continueDownload = ContinueDownload;
        _startSend = () => Client.Http.SendAsync(Req!, _abort.Token);
    }

    /// <summary>The platform request of the current attempt.</summary>
    public HttpRequestMessage? Req { get; private set; }

    /// <summary>The response, once received.</summary>
    public HttpResponseMessage? Resp { get; private set; }

    /// <summary>The request stream while uploading, then the response stream.</summary>
    public Stream? Stream { get; private set; }

    /// <summary>The block being sent or filled.</summary>
    public BufferBlock? Cursor { get; private set; }

    /// <summary>The back context of this attempt.</summary>
    public HttpResponseCtx? RespCtx { get; private set; }

    private HttpRequestCtx ReqCtx => RespCtx!.ReqCtx;

    /// <summary>Arms the request for one attempt of <paramref name="reqCtx"/>.</summary>
    internal void Init(HttpRequestCtx reqCtx, ChannelInfo? reporter, ChannelStatistic? stat)
    {
        Reset(reqCtx.Url, reporter, stat);
        Report.UseParsedUrl(reqCtx.ParsedUrl);
        RespCtx = new HttpResponseCtx(reqCtx);
        if (!_abort.TryReset())
        {
            _abort.Dispose();
            _abort = new CancellationTokenSource();
        }
    }

    /// <inheritdoc />
    internal override void Clear()
    {
        ClearExchange();
        Req?.Dispose();
        Req = null;
        Resp = null;
        Stream = null;
        Cursor = null;
        RespCtx = null;
        _sendTask = null;
        _content = null;
        _responseLength = null;
        _url = null;
    }

    /// <inheritdoc />
    public override ulong GetMessageId() => ReqCtx.MessageId;

    /// <inheritdoc />
    protected override Func<Task?> OnStepBefore()
    {
        var ctx = ReqCtx;
        _url = ctx.ParsedUrl;
        _redirects = 0;
        var req = new HttpRequestMessage(HttpMethod.Parse(ctx.Method), Report.GetRealUri());
        Req = req;
        var host = Report.GetHost();
        // A Host equal to the contacted authority is what the platform sends anyway; setting it costs a parse.
        if (host.Length > 0 && !string.Equals(host, req.RequestUri!.Authority, StringComparison.OrdinalIgnoreCase))
        {
            req.Headers.Host = host;
        }
        var contentType = DefaultContentType;
        List<KeyValuePair<string, string>>? contentHeaders = null;
        if (ctx.Headers is not null)
        {
            foreach (var (key, value) in ctx.Headers)
            {
                if (!ApplyHeader(req, key, value, ref contentType))
                {
                    (contentHeaders ??= []).Add(new(key, value));
                }
            }
        }
        ctx.BeginCallback?.Invoke(ctx);
        _requestLength = 0;
        Cursor = null;
        if (ctx.ReadCallback is not null)
        {
            Cursor = ctx.ReadCallback();
        }
        else if (ctx.Bodys is { IsEmpty: false } && ctx.ContentLength > 0)
        {
            Cursor = ctx.Bodys.Head;
            _requestLength = ctx.ContentLength;
        }
        if (Cursor is not null)
        {
            _content = new StepContent(_requestLength);
            req.Content = _content;
        }
        else if (contentHeaders is not null)
        {
            // Content headers travel on a content, so a call without a body gets an empty one for them.
            req.Content = new ByteArrayContent([]);
        }
        if (req.Content is { } content)
        {
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            foreach (var (key, value) in contentHeaders ?? [])
            {
                content.Headers.TryAddWithoutValidation(key, value);
            }
        }
        if (ctx.TimeoutMs != 0)
        {
            HardDeadLine = Timer.Tick() + ctx.TimeoutMs;
        }
        return _send;
    }

    /// <inheritdoc />
    protected override void OnStepFinish()
    {
        var error = Except;
        // The response stream goes with the response; the request stream belongs to the platform.
        Stream = null;
        if (_content is not null && error is not null)
        {
            _content.Fail(error);
        }
        var callback = GetCallback();
        if (callback is null)
        {
            Resp?.Dispose();
            ChainEnded();
            return;
        }
        var back = RespCtx!;
        TakeResponse(back);
        if (error is not null)
        {
            back.ErrorMsg = error.Message;
        }
        back.Rcode = back.Status switch
        {
            >= -99 and <= 99 => ResultCode.Except,
            // NB: a body broken off after a 2xx header is a failure, not a success with a short body.
            >= 200 and <= 299 => error is null ? ResultCode.Succeeded : ResultCode.Except,
            _ => ResultCode.Not2xx,
        };
        Finish(back, callback, fromSteps: true);
    }

    /// <inheritdoc />
    public override void Abort(ResultCode rcode)
    {
        var callback = GetCallback();
        if (callback is null)
        {
            return;
        }
        var back = RespCtx!;
        if (Resp is { } resp)
        {
            back.Status = (int)resp.StatusCode;
            back.Desc = resp.ReasonPhrase ?? string.Empty;
        }
        back.Rcode = rcode;
        _abort.Cancel();
        Finish(back, callback, fromSteps: false);
    }

    /// <summary>
    /// Accepts the server certificate when the platform's chain check succeeds (or it chains to one of the
    /// client's extra trust anchors) and the certificate is valid for the host name the request presents.
    /// </summary>
    internal static bool ValidateServerCert(NetworkClient client, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors sslPolicyErrors)
    {
        if (sslPolicyErrors == SslPolicyErrors.None)
        {
            return true;
        }
        if (sslPolicyErrors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null
            || client.TrustAnchors is not { Count: > 0 } anchors)
        {
            return false;
        }
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.AddRange(anchors);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
        {
            custom.ChainPolicy.ExtraStore.AddRange(chain.ChainPolicy.ExtraStore);
        }
        return custom.Build(certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
    }

    private void Finish(HttpResponseCtx back, Action callback, bool fromSteps)
    {
        var finish = ReqCtx.FinishCallback;
        if (finish is not null)
        {
            try
            {
                finish(back);
            }
            catch (Exception e)
            {
                // The call must still be answered; the failure of its own callback becomes its result.
                back.Rcode = ResultCode.Except;
                back.ErrorMsg = e.Message;
            }
        }
        if (fromSteps)
        {
            ChainEndsWithCompletion();
        }
        callback();
    }

    private void TakeResponse(HttpResponseCtx back)
    {
        var resp = Resp;
        if (resp is null)
        {
            return;
        }
        back.Status = (int)resp.StatusCode;
        back.Desc = resp.ReasonPhrase ?? string.Empty;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in resp.Headers.NonValidated)
        {
            headers[name] = values.ToString();
        }
        foreach (var (name, values) in resp.Content.Headers.NonValidated)
        {
            headers[name] = values.ToString();
        }
        back.Headers = headers;
        resp.Dispose();
    }

    private static bool ApplyHeader(HttpRequestMessage req, string key, string value, ref string contentType)
    {
        var headers = req.Headers;
        if (Is(key, "Accept") || Is(key, "Expect") || Is(key, "Referer") || Is(key, "Authorization"))
        {
            headers.Remove(key);
            headers.TryAddWithoutValidation(key, value);
        }
        else if (Is(key, "User-agent"))
        {
            headers.Remove("User-Agent");
            headers.TryAddWithoutValidation("User-Agent", value);
        }
        else if (Is(key, "Connection"))
        {
            if (Is(value, "Keep-alive"))
            {
                headers.ConnectionClose = false;
            }
            else if (Is(value, "close"))
            {
                headers.ConnectionClose = true;
            }
        }
        else if (Is(key, "Content-type"))
        {
            contentType = value;
        }
        else if (Is(key, "Date"))
        {
            headers.Date = DateTimeOffset.Parse(value, CultureInfo.InvariantCulture);
        }
        else if (Is(key, "If-Modified-Since"))
        {
            headers.IfModifiedSince = DateTimeOffset.Parse(value, CultureInfo.InvariantCulture);
        }
        else if (Is(key, "Range"))
        {
            var dash = value.IndexOf('-');
            var first = long.Parse(dash < 0 ? value : value[..dash], NumberStyles.Integer, CultureInfo.InvariantCulture);
            long? last = dash < 0 || dash == value.Length - 1
                ? null
                : long.Parse(value[(dash + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture);
            headers.Range = new RangeHeaderValue(first, last);
        }
        else if (!Is(key, "Content-length") && !Is(key, "Transfer-encoding"))
        {
            return headers.TryAddWithoutValidation(key, value);
        }
        return true;
    }

    private static bool Is(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private ulong SoftBudget(long bytes) => (ulong)bytes * 1000 / ReqCtx.MinBytesPerSec;

    private Task? Send()
    {
        var now = Timer.Tick();
        var min = ReqCtx.MinBytesPerSec;
        var hasBody = _content is not null;
        if (min != 0)
        {
            SoftDeadLine = now + (hasBody ? 512000u : 1024000u) / min;
        }
        // The platform writes the request header inside SendAsync. Under load that goes to the thread pool,
        // or the network thread would do every connection's writes itself; when it has nothing else to do
        // it writes at once and spares the call a thread hop.
        _sendTask = Client.HasNothingElseToDo ? _startSend() : Task.Run(_startSend, _abort.Token);
        if (hasBody)
        {
            var content = _content!;
            _sendTask.ContinueWith(static (t, c) => ((StepContent)c!).Unblock(t), content,
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            Step = _startUpload;
            return StartOperation(content.StreamTask);
        }
        Report.TimeConnected = Report.TimeUploaded = now;
        Step = _startDownload;
        return StartOperation(_sendTask);
    }

    private Task? StartUpload()
    {
        var now = Timer.Tick();
        Report.TimeConnected = now;
        var stream = ((Task<Stream?>)PendingResult!).GetAwaiter().GetResult();
        if (stream is null)
        {
            Report.TimeUploaded = now;
            Step = _startDownload;
            return StartOperation(_sendTask!);
        }
        Stream = stream;
        if (ReqCtx.MinBytesPerSec != 0)
        {
            SoftDeadLine = now + SoftBudget(Cursor!.Bytes);
        }
        Step = _continueUpload;
        return Write(Cursor!);
    }

    private Task? ContinueUpload()
    {
        PendingResult!.GetAwaiter().GetResult();
        var ctx = ReqCtx;
        ctx.UploadProgress = _requestLength > 0 ? (float)Report.UploadBytes / _requestLength : -1;
        var next = ctx.ReadCallback is not null ? ctx.ReadCallback() : Cursor!.Next;
        Cursor = next;
        var now = Timer.Tick();
        if (next is not null)
        {
            if (ctx.MinBytesPerSec != 0)
            {
                SoftDeadLine = now + SoftBudget(next.Bytes);
            }
            return Write(next);
        }
        _content!.Complete();
        Stream = null;
        Report.TimeUploaded = now;
        if (ctx.MinBytesPerSec != 0)
        {
            SoftDeadLine = now + 512000u / ctx.MinBytesPerSec;
        }
        Step = _startDownload;
        return StartOperation(_sendTask!);
    }

    private Task Write(BufferBlock block)
    {
        Report.UploadBytes += block.Bytes;
        return StartOperation(Stream!.WriteAsync(block.Data, 0, block.Bytes, _abort.Token));
    }

    private Task? StartDownload()
    {
        var now = Timer.Tick();
        Report.TimeResponse = now;
        var ctx = ReqCtx;
        ctx.UploadProgress = 1;
        var resp = _sendTask!.GetAwaiter().GetResult();
        Resp = resp;
        if (IsRedirect(resp.StatusCode) && Redirect(resp))
        {
            return Send();
        }
        if (!resp.IsSuccessStatusCode)
        {
            // The error body is not read; the status, its description and the headers are the answer.
            throw new HttpRequestException(
                $"Response status code does not indicate success: {(int)resp.StatusCode} ({resp.ReasonPhrase}).",
                null, resp.StatusCode);
        }
        _responseLength = resp.Content.Headers.ContentLength;
        Stream = resp.Content.ReadAsStream(_abort.Token);
        Cursor = OwnBlock();
        if (ctx.MinBytesPerSec != 0)
        {
            SoftDeadLine = now + SoftBudget(BlockSize);
        }
        Step = _continueDownload;
        return Read();
    }

    private static bool IsRedirect(HttpStatusCode status) => (int)status is 301 or 302 or 303 or 307 or 308;

    // NB: redirects are followed here, not by the platform, which would keep the Host header of the chosen
    // address for another host. A hop to the call's own host keeps its address; a hop elsewhere goes to
    // that host's group when it has one, otherwise to the host by name.
    private bool Redirect(HttpResponseMessage resp)
    {
        var location = resp.Headers.Location;
        var from = _url!;
        if (location is null || _redirects >= MaxRedirects)
        {
            return false;
        }
        var to = location.IsAbsoluteUri ? location : new Uri(from, location);
        if ((to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps)
            || (from.Scheme == Uri.UriSchemeHttps && to.Scheme == Uri.UriSchemeHttp))
        {
            return false;
        }
        var old = Req!;
        var status = (int)resp.StatusCode;
        var toGet = (status == 303 && old.Method != HttpMethod.Head) || (status is 301 or 302 && old.Method == HttpMethod.Post);
        var resend = !toGet && _content is not null;
        if (resend && ReqCtx.ReadCallback is not null)
        {
            // A body read from a callback cannot be sent twice; the redirect is the answer.
            return false;
        }
        var sameHost = DnsCache.GroupKey(to) == DnsCache.GroupKey(ReqCtx.ParsedUrl);
        var group = sameHost ? Report.Reporter : Client.DnsCacher.FindGroup(to);
        var stat = sameHost ? Report.Channel : group?.PublishedBest;
        var req = new HttpRequestMessage(toGet ? HttpMethod.Get : old.Method, ReportCtx.MoveTo(to, group, stat)) { Version = old.Version };
        foreach (var (name, values) in old.Headers.NonValidated)
        {
            if (!Is(name, "Host") && (sameHost || !Is(name, "Authorization")))
            {
                req.Headers.TryAddWithoutValidation(name, values);
            }
        }
        if (stat is { Host.Length: > 0 })
        {
            req.Headers.Host = stat.Host;
        }
        if (!toGet && old.Content is { } oldContent)
        {
            HttpContent content = resend ? _content = new StepContent(_requestLength) : new ByteArrayContent([]);
            foreach (var (name, values) in oldContent.Headers.NonValidated)
            {
                content.Headers.TryAddWithoutValidation(name, values);
            }
            req.Content = content;
        }
        if (resend)
        {
            Cursor = ReqCtx.Bodys!.Head;
            Report.UploadBytes = 0;
        }
        else
        {
            _content = null;
        }
        _url = to;
        _redirects++;
        resp.Dispose();
        Resp = null;
        old.Dispose();
        Req = req;
        return true;
    }

    private Task? ContinueDownload()
    {
        var n = ((Task<int>)PendingResult!).GetAwaiter().GetResult();
        Report.DownloadBytes += n;
        var ctx = ReqCtx;
        if (n == 0)
        {
            Report.TimeDownloaded = Timer.Tick();
            ctx.DownloadProgress = 1;
            CacheRespCursor(true);
            return null;
        }
        var cursor = Cursor!;
        cursor.Bytes += n;
        if (cursor.Bytes == cursor.Data.Length)
        {
            CacheRespCursor(false);
        }
        ctx.DownloadProgress = _responseLength is > 0 ? (float)Report.DownloadBytes / _responseLength.Value : -1;
        if (ctx.MinBytesPerSec != 0)
        {
            SoftDeadLine = Report.TimeResponse + SoftBudget(RespCtx!.ContentLength + Cursor!.Data.Length);
        }
        return Read();
    }

    private Task Read()
    {
        var cursor = Cursor!;
        return StartOperation(Stream!.ReadAsync(cursor.Data, cursor.Bytes, cursor.Data.Length - cursor.Bytes, _abort.Token));
    }

    private void CacheRespCursor(bool isFinal)
    {
        if (IsCompleting)
        {
            // Aborted meanwhile: the back context is already on its way and is no longer ours to change.
            return;
        }
        var back = RespCtx!;
        var write = ReqCtx.WriteCallback;
        if (Cursor!.Bytes > 0)
        {
            var cursor = HandOver(Cursor);
            if (write is not null)
            {
                write(cursor);
            }
            else
            {
                (back.Bodys ??= new SlistQueue<BufferBlock>()).PushTail(cursor);
            }
            back.ContentLength += cursor.Bytes;
        }
        if (isFinal)
        {
            write?.Invoke(null);
        }
        else
        {
            Cursor = OwnBlock();
        }
    }

    private BufferBlock OwnBlock()
    {
        var block = _block ??= new BufferBlock(BlockSize);
        block.Bytes = 0;
        return block;
    }

    // A full block is handed over and the request makes a new one; the last, partly filled block is
    // handed over as a copy of its bytes, so that a short body does not cost a whole block per call.
    private BufferBlock HandOver(BufferBlock cursor)
    {
        if (!ReferenceEquals(cursor, _block))
        {
            return cursor;
        }
        if (cursor.Bytes == cursor.Data.Length)
        {
            _block = null;
            return cursor;
        }
        return new BufferBlock(cursor.Data.AsSpan(0, cursor.Bytes).ToArray(), cursor.Bytes);
    }
}
