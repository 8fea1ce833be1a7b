/*
 * Exercises a client's UDP calls against the shared loopback server, from matching answers to
 * calls by id through timeouts, retries and aborts to replacing a refused channel. Tests build a
 * request with Call, choose the server's behaviour by its command byte, send it and collect the
 * results with Wait.ForUdp. Most call WarmUp first, so that opening the channel does not blur what
 * they measure.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using NetLib.Tests.Support;

namespace NetLib.Tests.Udp;

public sealed class UdpTransportTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a test has its own client and
    /// channels, while the server is shared by them all.
    /// </summary>
    private readonly NetworkClient _client = new();
    private readonly UdpTestServer _server = UdpTestServer.Shared;

    public UdpTransportTests()
    {
        // The layout must agree with UdpTestServer.Request, which puts an 8-byte little-endian id
        // at offset 0.
        _client.SetParseMessageId(MessageIdLayout.Create(0, 8, littleEndian: true).Parse);
        _client.Startup();
    }

    public void Dispose() => _client.Shutdown();

    /// <summary>
    /// The context is created before its datagram, because the datagram starts with the context's
    /// MessageId. A null url means the shared server.
    /// </summary>
    private UdpRequestCtx Call(byte command, uint timeoutMs = 2000, string? url = null)
    {
        var ctx = new UdpRequestCtx(_client, url ?? _server.Url, new BufferBlock(1)) { TimeoutMs = timeoutMs };
        var data = UdpTestServer.Request(ctx.MessageId, command);
        ctx.Datagrams = new BufferBlock(data, data.Length);
        return ctx;
    }

    /// <summary>
    /// Completes one echo and takes its result out of the client, so the next Wait.ForUdp sees only
    /// what the test itself causes.
    /// </summary>
    private void WarmUp()
    {
        Call(UdpTestServer.Echo).Send();
        Assert.Equal(ResultCode.Succeeded, Assert.Single(Wait.ForUdp(_client, 1)).Rcode);
    }

    [Fact]
    public void The_first_call_waits_for_the_channel_and_its_answer_is_matched_by_id()
    {
        var ctx = Call(UdpTestServer.Echo);
        ctx.Send();
        var back = Assert.Single(Wait.ForUdp(_client, 1));
        Assert.Equal(ResultCode.Succeeded, back.Rcode);
        Assert.Same(ctx, back.ReqCtx);
        Assert.Equal(_server.Url, back.Channel);
        // Only the first Bytes bytes of the received block belong to the answer, so the comparison
        // leaves out the rest.
        Assert.Equal(ctx.Datagrams.Data, back.Datagrams!.Data.AsSpan(0, back.Datagrams.Bytes).ToArray());
    }

    [Theory]
    [InlineData(UdpChannel.BlockSize, ResultCode.Succeeded)]
    [InlineData(UdpChannel.BlockSize + 1, ResultCode.Except)]
    [InlineData(4000, ResultCode.Except)]
    public void An_answer_longer_than_the_block_fails_its_call_instead_of_arriving_cut(int size, ResultCode expected)
    {
        WarmUp();
        var ctx = new UdpRequestCtx(_client, _server.Url, new BufferBlock(1));
        // Request adds extra to the 9 bytes of id and command, so the datagram sent is exactly
        // size bytes long.
        var data = UdpTestServer.Request(ctx.MessageId, UdpTestServer.Echo, extra: size - 9);
        ctx.Datagrams = new BufferBlock(data, data.Length);
        ctx.Send();
        var back = Assert.Single(Wait.ForUdp(_client, 1));
        Assert.Same(ctx, back.ReqCtx);
        Assert.Equal(expected, back.Rcode);
        if (expected == ResultCode.Except)
        {
            Assert.Equal(UdpChannel.TruncatedMessage, back.ErrorMsg);
            Assert.Null(back.Datagrams);
        }
        else
        {
            Assert.Equal(size, back.Datagrams!.Bytes);
        }
        // The channel goes on receiving.
        WarmUp();
    }

    [Fact]
    public void Answers_without_id_or_repeated_ones_arrive_as_unsolicited()
    {
        WarmUp();
        var twice = Call(UdpTestServer.Twice);
        twice.Send();
        // Both answers carry the same id. One completes the call, and the other then finds no
        // waiting call and arrives without a request context.
        var got = Wait.ForUdp(_client, 2);
        Assert.Equal(2, got.Count);
        // The matched answer travels through the finish of its request, so it may come second.
        Assert.Single(got, b => ReferenceEquals(b.ReqCtx, twice));
        Assert.Single(got, b => b.ReqCtx is null);
        Assert.All(got, b => Assert.Equal(ResultCode.Succeeded, b.Rcode));

        // The server zeroes the id, so the answer matches no call and arrives first, unsolicited;
        // the call itself ends only when its 300 ms are over. That fixes the order checked below.
        var noId = Call(UdpTestServer.NoId, timeoutMs: 300);
        noId.Send();
        got = Wait.ForUdp(_client, 2, TimeSpan.FromSeconds(5));
        Assert.Null(got[0].ReqCtx);
        Assert.Same(noId, got[1].ReqCtx);
        Assert.Equal(ResultCode.Timeout, got[1].Rcode);
    }

    [Fact]
    public void An_unanswered_call_times_out_two_to_three_seconds_after_sending_and_a_late_answer_is_unsolicited()
    {
        WarmUp();
        var ctx = Call(UdpTestServer.Late, timeoutMs: 2000);
        var watch = Stopwatch.StartNew();
        ctx.Send();
        var back = Assert.Single(Wait.ForUdp(_client, 1, TimeSpan.FromSeconds(5)));
        // The server answers 3800 ms after receipt. The upper bound of 3600 keeps the timeout
        // ahead of that answer, and the lower one allows 100 ms of timer slack.
        Assert.InRange(watch.ElapsedMilliseconds, 1900, 3600);
        Assert.Equal(ResultCode.Timeout, back.Rcode);
        Assert.Same(ctx, back.ReqCtx);
        Assert.Equal(_server.Url, back.Channel);

        var late = Assert.Single(Wait.ForUdp(_client, 1, TimeSpan.FromSeconds(3)));
        Assert.Null(late.ReqCtx);
        Assert.Equal(ctx.MessageId, BitConverter.ToUInt64(late.Datagrams!.Data, 0));
    }

    [Fact]
    public void An_empty_datagram_produces_no_back_context()
    {
        WarmUp();
        var ctx = Call(UdpTestServer.EmptyFirst);
        ctx.Send();
        // Asks for two results although one is expected, so the wait lasts the full 1500 ms and a
        // context made for the empty datagram would be caught.
        var got = Wait.ForUdp(_client, 2, TimeSpan.FromMilliseconds(1500));
        Assert.Same(ctx, Assert.Single(got).ReqCtx);
    }

    [Fact]
    public void Without_time_limit_an_unanswered_call_runs_until_it_is_aborted()
    {
        WarmUp();
        var ctx = Call(UdpTestServer.Silent, timeoutMs: 0);
        // Retries are available, yet with a time limit of 0 nothing may come back until Abort.
        ctx.MaxRetry = 3;
        ctx.Send();
        Assert.Empty(Wait.ForUdp(_client, 1, TimeSpan.FromMilliseconds(2200)));
        ctx.Abort();
        var back = Assert.Single(Wait.ForUdp(_client, 1));
        Assert.Equal(ResultCode.Abort, back.Rcode);
        Assert.Same(ctx, back.ReqCtx);
    }

    [Fact]
    public void A_timed_out_call_is_retried_while_retries_last()
    {
        WarmUp();
        var ctx = Call(UdpTestServer.Silent, timeoutMs: 200);
        ctx.MaxRetry = 1;
        ctx.Send();
        var back = Assert.Single(Wait.ForUdp(_client, 1, TimeSpan.FromSeconds(6)));
        Assert.Equal(ResultCode.Timeout, back.Rcode);
        // The retry used up the single one allowed, and both attempts together produced one back
        // context.
        Assert.Equal(0, ctx.MaxRetry);
    }

    [Fact]
    public void A_channel_whose_port_refuses_is_replaced_and_answers_once_a_server_listens_there()
    {
        int port;
        // Binding to port 0 and closing again yields a port number on which nothing listens for
        // the first call.
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        var url = $"udp://127.0.0.1:{port}/";
        Call(UdpTestServer.Echo, timeoutMs: 300, url).Send();
        // The system may report a closed UDP port as a socket error or stay silent, so both
        // results are accepted.
        Assert.Contains(Assert.Single(Wait.ForUdp(_client, 1, TimeSpan.FromSeconds(5))).Rcode, new[] { ResultCode.Timeout, ResultCode.Except });

        // Listens on the port that refused before; its thread keeps it running without a reference
        // here.
        _ = new UdpTestServer(IPAddress.Loopback, port);
        var ctx = Call(UdpTestServer.Echo, url: url);
        ctx.Send();
        var back = Assert.Single(Wait.ForUdp(_client, 1));
        Assert.Equal(ResultCode.Succeeded, back.Rcode);
        Assert.Same(ctx, back.ReqCtx);
    }

    /// <summary>
    /// The datagram is the bytes 1 to 8. Offset 2 with count 2 reads 3 and 4, little-endian 0x0403;
    /// offset 6 with count 4 would need 10 bytes, so the id is 0.
    /// </summary>
    [Theory]
    [InlineData(0, 8, true, 0x0807060504030201ul)]
    [InlineData(0, 8, false, 0x0102030405060708ul)]
    [InlineData(2, 2, true, 0x0403ul)]
    [InlineData(6, 4, true, 0ul)]
    public void The_id_layout_reads_its_field_or_0_when_the_datagram_is_too_short(int offset, int count, bool little, ulong id) =>
        Assert.Equal(id, MessageIdLayout.Create(offset, count, little).Parse(new BufferBlock([1, 2, 3, 4, 5, 6, 7, 8], 8)));
}
