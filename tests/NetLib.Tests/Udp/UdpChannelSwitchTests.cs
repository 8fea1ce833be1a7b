/*
 * Puts two datagram servers on one port number, one on the IPv4 and one on the IPv6 loopback
 * address, behind a made-up host name. One unanswered call has to make the client use the other
 * address for the next one; the servers' Received counts show where each call went.
 */
using System.Net;
using NetLib.Tests.Support;

namespace NetLib.Tests.Udp;

public sealed class UdpChannelSwitchTests
{
    [Fact]
    public void When_another_address_scores_better_the_channel_moves_to_it()
    {
        var v4 = new UdpTestServer(IPAddress.Loopback, 0);
        var v6 = new UdpTestServer(IPAddress.IPv6Loopback, v4.Port);
        var client = new NetworkClient();
        // Replaces name lookup, so "dual.test" yields both addresses without DNS.
        client.DnsCacher.Resolve = _ => Task.FromResult(new[] { IPAddress.Loopback, IPAddress.IPv6Loopback });
        client.SetParseMessageId(MessageIdLayout.Create(0, 8, true).Parse);
        client.Startup();
        try
        {
            var url = $"udp://dual.test:{v4.Port}/";
            UdpRequestCtx Call(byte command, uint timeoutMs)
            {
                // The context comes first because the datagram must begin with its MessageId.
                var ctx = new UdpRequestCtx(client, url, new BufferBlock(1)) { TimeoutMs = timeoutMs, UserCtx = "scored" };
                var data = UdpTestServer.Request(ctx.MessageId, command);
                ctx.Datagrams = new BufferBlock(data, data.Length);
                return ctx;
            }

            Call(UdpTestServer.Silent, 200).Send();
            Assert.Equal(ResultCode.Timeout, Assert.Single(Wait.ForUdp(client, 1, TimeSpan.FromSeconds(6))).Rcode);
            Assert.Equal(1, v4.Received);

            // The IPv4 address now scores 0: the next call finds the channel on the wrong address, which is
            // closed when no datagram ends its receive in time and replaced by one on IPv6.
            var moved = Call(UdpTestServer.Echo, 2000);
            moved.Send();
            var back = Assert.Single(Wait.ForUdp(client, 1, TimeSpan.FromSeconds(8)));
            Assert.Equal(ResultCode.Succeeded, back.Rcode);
            Assert.Same(moved, back.ReqCtx);
            Assert.Equal(1, v6.Received);
            // Still 1: the second call never reached the IPv4 server.
            Assert.Equal(1, v4.Received);
        }
        finally
        {
            client.Shutdown();
        }
    }
}
