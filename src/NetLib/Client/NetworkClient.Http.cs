/*
 * Carries an HTTP call from the choice of an address to its queued answer. A call with a usable
 * address becomes a pooled request; one without waits in _pendingMessages or is answered with an
 * error. When an attempt finishes, its result is reported and recorded, the request is released,
 * and the call is either sent again or its answer goes to _httpResponses.
 */
namespace NetLib;

public sealed partial class NetworkClient
{
    private const string NotAvailable = "Network is not available";

    private void SendHttpRequest(HttpRequestCtx ctx)
    {
        var group = DnsCacher.TryAddChannel(ctx.ParsedUrl, null, null);
        var stat = group.GetBestChannel();
        if (stat is not null)
        {
            SendRequest(CreateHttpRequest(ctx, group, stat));
            return;
        }
        var e = group.GetExcept();
        if (e is not null)
        {
            var back = new HttpResponseCtx(ctx) { Rcode = ResultCode.Except, ErrorMsg = e.Message };
            Record(back.Rcode, back.ErrorMsg, ctx.MessageId, ctx.Url, group);
            _httpResponses.ChainQueue(back);
            return;
        }
        // Waiting spends the same counter as retrying but may take it below zero: a call arriving
        // with 0 can wait eight times, at 0 down to -7, and at -8 it is answered as unavailable.
        if (ctx.MaxRetry >= -7)
        {
            ctx.MaxRetry--;
            _pendingMessages.PushTail(ctx);
            return;
        }
        var unavailable = new HttpResponseCtx(ctx) { Rcode = ResultCode.Unavailable, ErrorMsg = NotAvailable };
        Record(unavailable.Rcode, unavailable.ErrorMsg, ctx.MessageId, ctx.Url, group);
        _httpResponses.ChainQueue(unavailable);
    }

    private void FinishHttpRequest(HttpRequest request)
    {
        // A request whose release was deferred had its result handled the first time, so now it
        // only goes back to the pool.
        if (request.Returning)
        {
            PoolHttpRequest(request);
            return;
        }
        var back = request.RespCtx!;
        var ctx = back.ReqCtx;
        DnsCacher.Report(back.Rcode, request.Report);
        Record(back.Rcode, back.ErrorMsg, ctx.MessageId, request.Report);
        ReleaseHttpRequest(request);
        // Only codes above Abort are retried, and the address is chosen afresh for the new
        // attempt.
        if (back.Rcode > ResultCode.Abort && ctx.MaxRetry > 0)
        {
            ctx.MaxRetry--;
            SendHttpRequest(ctx);
            return;
        }
        _httpResponses.ChainQueue(back);
    }

    private HttpRequest CreateHttpRequest(HttpRequestCtx ctx, ChannelInfo? reporter, ChannelStatistic? stat)
    {
        var request = _httpRequestPool.Take();
        request.Init(ctx, reporter, stat);
        return request;
    }

    private void ReleaseHttpRequest(HttpRequest request)
    {
        RemoveRunning(request);
        // NB: an aborted attempt's steps may still be unwinding on an I/O thread; such a request comes back
        // by itself once they end, so that a pooled object is never touched by a stale step.
        if (request.TryDeferRelease())
        {
            return;
        }
        PoolHttpRequest(request);
    }

    private void PoolHttpRequest(HttpRequest request) => _httpRequestPool.Return(request);
}
