/*
 * Starts a client whose group has an IPv4 and an IPv6 loopback URL, and checks that the ping URL
 * is requested once on each and that both successes are scored. The group and its ping URL are set
 * before Startup, and the pings arrive as ordinary responses with message id 0.
 */
using NetLib.Tests.Support;

namespace NetLib.Tests.Endpoints;

public sealed class PingTests
{
    [Fact]
    public void Every_address_of_a_group_with_a_ping_url_is_pinged_and_scored()
    {
        var server = TestServer.Shared;
        // The server is shared between tests, so a unique key keeps the count to this test's
        // requests.
        var key = "ping-" + Guid.NewGuid();
        var client = new NetworkClient();
        client.LoadUriConfig("http://svc.test/", [$"http://127.0.0.1:{server.Port}/", $"http://[::1]:{server.Port}/"], null);
        client.SetPingUrl($"http://svc.test/ok?size=1&key={key}");
        // A udp ping URL is ignored: no group may appear for it.
        client.SetPingUrl("udp://svc.test:9/");
        client.Startup();
        try
        {
            var pings = Wait.ForHttp(client, 2, TimeSpan.FromSeconds(6));
            Assert.Equal(2, pings.Count);
            Assert.All(pings, p =>
            {
                Assert.Equal(0ul, p.ReqCtx.MessageId);
                Assert.Equal(ResultCode.Succeeded, p.Rcode);
            });
            Assert.Equal(2, server.Count(key));
            var group = client.DnsCacher.Channels["http://svc.test:80/"];
            Assert.All(group.Channels, c => Assert.Equal(1u, c.ConsecutiveSuccess));
            Assert.False(client.DnsCacher.Channels.ContainsKey("udp://svc.test:9/"));
        }
        finally
        {
            client.Shutdown();
        }
    }
}
