using System.Net.Sockets;

namespace NetLib;

/// <summary>
/// One attempt of a UDP call: a datagram sent on the group's channel. After the send it stays in the
/// running table until its answer is matched, its deadline passes or it is aborted.
/// </summary>
public sealed class UdpRequest : BaseRequest
{
    private readonly Func<Task?> _beginSend;
    private readonly Func<Task?> _endSend;

    internal UdpRequest(NetworkClient client)
        : base(client)
    {
        _beginSend = BeginSend;
        _endSend = EndSend;
    }

    /// <summary>The channel the datagram goes out on.</summary>
    public UdpChannel? Channel { get; private set; }

    /// <summary>The call being served.</summary>
    public UdpRequestCtx? ReqCtx { get; private set; }

    /// <summary>The back context; null until the attempt completes.</summary>
    public UdpResponseCtx? RespCtx { get; private set; }

    /// <summary>Arms the request for one attempt.</summary>
    internal void Init(UdpChannel channel, UdpRequestCtx reqCtx, ChannelInfo reporter, ChannelStatistic stat)
    {
        Reset(reqCtx.Url, reporter, stat);
        Channel = channel;
        ReqCtx = reqCtx;
    }

    /// <inheritdoc />
    internal override void Clear()
    {
        ClearExchange();
        Channel = null;
        ReqCtx = null;
        RespCtx = null;
    }

    /// <inheritdoc />
    public override ulong GetMessageId() => ReqCtx!.MessageId;

    /// <summary>
    /// Completes the attempt with a received answer; false when it is already completing. Network thread,
    /// which then finishes the request at once instead of posting it to itself.
    /// </summary>
    internal bool TryMatch(UdpResponseCtx back)
    {
        if (GetCallback() is null)
        {
            return false;
        }
        back.ReqCtx = ReqCtx;
        RespCtx = back;
        Report.DownloadBytes = back.Datagrams?.Bytes ?? 0;
        Report.TimeFinished = Timer.Tick();
        return true;
    }

    /// <inheritdoc />
    public override void Abort(ResultCode rcode)
    {
        var callback = GetCallback();
        if (callback is null)
        {
            return;
        }
        RespCtx = new UdpResponseCtx { Rcode = rcode, Channel = Channel!.Url, ReqCtx = ReqCtx };
        callback();
    }

    /// <inheritdoc />
    protected override Func<Task?> OnStepBefore()
    {
        if (ReqCtx!.TimeoutMs != 0)
        {
            HardDeadLine = Timer.Tick() + ReqCtx.TimeoutMs;
        }
        return _beginSend;
    }

    /// <inheritdoc />
    protected override void OnStepFinish()
    {
        if (Except is null)
        {
            ChainEnded();
            return;
        }
        Channel!.Close();
        var callback = GetCallback();
        if (callback is null)
        {
            ChainEnded();
            return;
        }
        RespCtx = new UdpResponseCtx { Rcode = ResultCode.Except, ErrorMsg = Except.Message, Channel = Channel.Url, ReqCtx = ReqCtx };
        ChainEndsWithCompletion();
        callback();
    }

    private Task? BeginSend()
    {
        var datagram = ReqCtx!.Datagrams;
        Report.UploadBytes = datagram.Bytes;
        Step = _endSend;
        var sock = Channel!.Sock;
        sock.Send(datagram.Data, 0, datagram.Bytes, SocketFlags.None, out var error);
        if (error == SocketError.Success)
        {
            return StartOperation(Task.CompletedTask);
        }
        if (error != SocketError.WouldBlock)
        {
            throw new SocketException((int)error);
        }
        // The send buffer is full: wait for room without holding up the network thread.
        var send = sock.SendAsync(datagram.Data.AsMemory(0, datagram.Bytes), SocketFlags.None);
        return StartOperation(send.IsCompletedSuccessfully ? Task.CompletedTask : send.AsTask());
    }

    private Task? EndSend()
    {
        Report.TimeUploaded = Timer.Tick();
        PendingResult!.GetAwaiter().GetResult();
        return null;
    }
}
