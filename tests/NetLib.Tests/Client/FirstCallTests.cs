/*
 * Times the first calls of a newly started client against limits shorter than the client's
 * one-second check. Each test gets its own client from the constructor, with a fake resolver, and
 * Dispose shuts it down; the HTTP and UDP servers are shared.
 */
using System.Diagnostics;
using System.Net;
using NetLib.Tests.Support;

namespace NetLib.Tests.Client;

/// <summary>
/// The first calls of a fresh client, whose groups do not exist yet, go out without waiting for the
/// once-a-second check (which would take at least a second).
/// </summary>
public sealed class FirstCallTests : IDisposable
{
    /// <summary>
    /// Below the one second a periodic check would need, with room for the 30 ms lookup and a slow
    /// machine.
    /// </summary>
    private static readonly TimeSpan Quick = TimeSpan.FromMilliseconds(700);
    private readonly TestServer _server = TestServer.Shared;
    private readonly NetworkClient _client = new();

    public FirstCallTests()
    {
        // One host resolves to loopback after a short delay and any other fails, which gives the
        // theory a literal address, a successful lookup and a failed one. It is set before Startup
        // so that no call can use another resolver.
        _client.DnsCacher.Resolve = async host =>
        {
            await Task.Delay(30);
            return host == "first.test" ? [IPAddress.Loopback] : throw new InvalidOperationException("no such host " + host);
        };
        _client.SetParseMessageId(MessageIdLayout.Create(0, 8, littleEndian: true).Parse);
        _client.Startup();
    }

    public void Dispose() => _client.Shutdown();

    [Theory]
    [InlineData("http://127.0.0.1:{0}/ok?size=3", ResultCode.Succeeded)]
    [InlineData("http://first.test:{0}/ok?size=3", ResultCode.Succeeded)]
    [InlineData("http://failing.test:{0}/ok", ResultCode.Except)]
    public void A_first_http_call_is_answered_without_waiting_for_the_periodic_check(string url, ResultCode expected)
    {
        var watch = Stopwatch.StartNew();
        new HttpRequestCtx(_client, string.Format(url, _server.Port), "GET").Send();
        var back = Assert.Single(Wait.ForHttp(_client, 1));
        Assert.Equal(expected, back.Rcode);
        Assert.True(watch.Elapsed < Quick, $"answered after {watch.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void A_first_udp_call_to_a_literal_address_is_answered_without_waiting()
    {
        // The message id is written into the datagram, so the echoed reply can be matched to this
        // call.
        var udp = UdpTestServer.Shared;
        var ctx = new UdpRequestCtx(_client, udp.Url, new BufferBlock(1));
        var data = UdpTestServer.Request(ctx.MessageId, UdpTestServer.Echo);
        ctx.Datagrams = new BufferBlock(data, data.Length);
        var watch = Stopwatch.StartNew();
        ctx.Send();
        Assert.Equal(ResultCode.Succeeded, Assert.Single(Wait.ForUdp(_client, 1)).Rcode);
        Assert.True(watch.Elapsed < Quick, $"answered after {watch.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void A_deadline_is_noticed_soon_after_it_passes_not_at_the_next_periodic_check()
    {
        // This call creates the group first, so that the time measured below is the deadline's
        // alone.
        new HttpRequestCtx(_client, _server.Url("/ok"), "GET").Send();
        Assert.Single(Wait.ForHttp(_client, 1));
        var silent = new HttpRequestCtx(_client, _server.Url("/silent"), "GET") { TimeoutMs = 500 };
        var watch = Stopwatch.StartNew();
        silent.Send();
        var back = Assert.Single(Wait.ForHttp(_client, 1));
        Assert.Equal(ResultCode.Timeout, back.Rcode);
        // The lower bound allows 10 ms of timer slack below 500; the upper one lies under the
        // delay of up to a second that a periodic check could add.
        Assert.InRange(watch.ElapsedMilliseconds, 490, 900);
    }
}
