/*
 * Sends UDP calls over one shared channel per endpoint group and matches incoming datagrams to the
 * running requests by message id. A call goes out only when its group's channel is connected to
 * the best address; until then it waits in _pendingMessages. Finished attempts are reported,
 * recorded and released, then retried or answered through _udpResponses. The channel check and the
 * close handler both go through CreateUdpChannel, which opens, replaces or redirects channels.
 */
namespace NetLib;

public sealed partial class NetworkClient
{
    /// <summary>
    /// Keyed by the group's key, not the URL, so calls with different URLs in one group share a
    /// channel.
    /// </summary>
    private readonly Dictionary<string, UdpChannel> _udpChannels = new(StringComparer.Ordinal);

    private void SendUdpRequest(UdpRequestCtx ctx)
    {
        var group = DnsCacher.TryAddChannel(ctx.ParsedUrl, null, null);
        var stat = group.GetBestChannel();
        if (stat is not null)
        {
            var channel = CreateUdpChannel(ctx.Url, group, stat);
            // The address is known but the channel is not ready, so the call waits without
            // spending MaxRetry and an early retry is requested.
            if (channel is null)
            {
                _pendingMessages.PushTail(ctx);
                RetryPendingSoon(ChannelNudgeMs);
                return;
            }
            SendRequest(CreateUdpRequest(channel, ctx, group, stat));
            return;
        }
        var e = group.GetExcept();
        if (e is not null)
        {
            var back = new UdpResponseCtx { Rcode = ResultCode.Except, ErrorMsg = e.Message, ReqCtx = ctx, Channel = ctx.Url };
            Record(back.Rcode, back.ErrorMsg, ctx.MessageId, ctx.Url, group);
            _udpResponses.ChainQueue(back);
            return;
        }
        // With no address at all each wait costs one: a call arriving with 0 waits eight times
        // before it is answered as unavailable.
        if (ctx.MaxRetry >= -7)
        {
            ctx.MaxRetry--;
            _pendingMessages.PushTail(ctx);
            return;
        }
        var unavailable = new UdpResponseCtx { Rcode = ResultCode.Unavailable, ErrorMsg = NotAvailable, ReqCtx = ctx, Channel = ctx.Url };
        Record(unavailable.Rcode, unavailable.ErrorMsg, ctx.MessageId, ctx.Url, group);
        _udpResponses.ChainQueue(unavailable);
    }

    private void FinishUdpRequest(UdpRequest request)
    {
        if (request.Returning)
        {
            PoolUdpRequest(request);
            return;
        }
        var back = request.RespCtx!;
        var ctx = request.ReqCtx!;
        // Attempts without a UserCtx are recorded but leave the address statistics alone.
        if (ctx.UserCtx is not null)
        {
            DnsCacher.Report(back.Rcode, request.Report);
        }
        Record(back.Rcode, back.ErrorMsg, ctx.MessageId, request.Report);
        // The answer and the call are already held in locals, because a pooled request can be
        // initialised again for another call, even by the retry below.
        ReleaseUdpRequest(request);
        if (back.Rcode is not ResultCode.Succeeded and not ResultCode.Abort && ctx.MaxRetry > 0)
        {
            ctx.MaxRetry--;
            SendUdpRequest(ctx);
            return;
        }
        _udpResponses.ChainQueue(back);
    }

    private UdpRequest CreateUdpRequest(UdpChannel channel, UdpRequestCtx ctx, ChannelInfo reporter, ChannelStatistic stat)
    {
        var request = _udpRequestPool.Take();
        request.Init(channel, ctx, reporter, stat);
        return request;
    }

    private void ReleaseUdpRequest(UdpRequest request)
    {
        RemoveRunning(request);
        // A deferred request comes back through FinishUdpRequest with Returning set and is pooled
        // there.
        if (request.TryDeferRelease())
        {
            return;
        }
        PoolUdpRequest(request);
    }

    private void PoolUdpRequest(UdpRequest request) => _udpRequestPool.Return(request);

    /// <summary>
    /// Returns the group's channel only if it is connected and on the given address. Null means
    /// that it is still connecting or has just been told to change address, so the caller has to
    /// try again later.
    /// </summary>
    private UdpChannel? CreateUdpChannel(string url, ChannelInfo group, ChannelStatistic stat)
    {
        if (!_udpChannels.TryGetValue(group.Key, out var channel) || channel.GetState() == UdpChannel.StateClosed)
        {
            channel = new UdpChannel(this, url, group, stat);
            _udpChannels[group.Key] = channel;
            // A datagram socket usually connects at once; then the call need not wait.
            return channel.GetState() == UdpChannel.StateConnected ? channel : null;
        }
        if (channel.GetState() != UdpChannel.StateConnected)
        {
            return null;
        }
        if (channel.Channel.CompareTo(stat) == 0)
        {
            return channel;
        }
        channel.ChangeServerEp(stat);
        return null;
    }

    private void UdpChannelsCheck()
    {
        if (_udpChannels.Count == 0)
        {
            return;
        }
        // Iterates over a copy, because the check can store a new channel in the dictionary.
        foreach (var channel in _udpChannels.Values.ToArray())
        {
            if (!channel.CheckIdle())
            {
                CheckUdpChannel(channel);
            }
        }
    }

    private void CheckUdpChannel(UdpChannel channel)
    {
        // The returned channel is not needed here: the call is made for its effect, which is to
        // replace a closed channel or move a connected one to the address that is now best.
        var best = channel.Reporter.GetBestChannel();
        if (best is not null)
        {
            CreateUdpChannel(channel.Url, channel.Reporter, best);
        }
    }

    private void CloseUdpChannel(UdpChannel channel)
    {
        // A stale channel that was already replaced must not replace its successor.
        if (_udpChannels.TryGetValue(channel.Reporter.Key, out var current) && !ReferenceEquals(current, channel)
            && current.GetState() != UdpChannel.StateClosed)
        {
            return;
        }
        CheckUdpChannel(channel);
    }

    private void MatchUdpResponse(UdpResponseCtx back)
    {
        // Id 0 stands for no call, so a response without datagrams skips the matching and is
        // queued as it is.
        var id = back.Datagrams is null ? 0 : _parseMessageId(back.Datagrams);
        if (back.Rcode != ResultCode.Succeeded)
        {
            // A cut datagram still names its call, but its bytes are no answer.
            back.Datagrams = null;
        }
        // A response that finds no running UDP request, or that the request does not accept, is
        // still delivered through the queue below.
        if (id != 0 && GetRunningRequest(id) is UdpRequest request && request.TryMatch(back))
        {
            FinishUdpRequest(request);
            return;
        }
        _udpResponses.ChainQueue(back);
    }
}
