/*
 * Sends real requests through name resolution to the shared loopback server and checks which
 * address each one reached. Most tests replace the resolver so that a made-up name has both an
 * IPv6 and an IPv4 address; the last one uses the platform's own. A unique key in the query lets
 * the server report the local address on which that test's request arrived.
 */
using System.Net;
using NetLib.Tests.Support;

namespace NetLib.Tests.Endpoints;

/// <summary>Endpoint groups over real loopback connections.</summary>
public sealed class ResolutionTests
{
    private readonly TestServer _server = TestServer.Shared;

    [Fact]
    public void A_dual_stack_name_sends_its_first_attempt_to_IPv4_with_the_name_in_the_Host_header()
    {
        var client = new NetworkClient();
        // This machine's "localhost" has only 127.0.0.1, so a name with both loopback addresses stands in.
        client.DnsCacher.Resolve = host => host == "dual.test"
            ? Task.FromResult(new[] { IPAddress.IPv6Loopback, IPAddress.Loopback })
            : Dns.GetHostAddressesAsync(host);
        client.Startup();
        try
        {
            var key = "dual-" + Guid.NewGuid();
            new HttpRequestCtx(client, $"http://dual.test:{_server.Port}/ok?size=2&key={key}", "GET").Send();
            var back = Assert.Single(Wait.ForHttp(client, 1));
            Assert.Equal(ResultCode.Succeeded, back.Rcode);
            Assert.Equal($"dual.test:{_server.Port}", back.Headers!["X-Req-Host"]);
            Assert.Equal("127.0.0.1", _server.LocalAddress(key));
        }
        finally
        {
            client.Shutdown();
        }
    }

    /// <summary>
    /// Each call is answered before the next is sent, so its result is already in the score when
    /// the next address is chosen. After two failures IPv4 stands at 0 and IPv6 still at its
    /// initial 0.25, so the third call goes to ::1.
    /// </summary>
    [Fact]
    public void After_an_address_fails_the_next_call_goes_to_the_other_one()
    {
        var client = new NetworkClient();
        var group = $"http://dual.test:{_server.Port}/";
        client.DnsCacher.Resolve = _ => Task.FromResult(new[] { IPAddress.IPv6Loopback, IPAddress.Loopback });
        client.Startup();
        try
        {
            // The three calls share this key, so LocalAddress reports the most recent arrival.
            var key = "fail-" + Guid.NewGuid();
            new HttpRequestCtx(client, $"{group}status?code=500&key={key}", "GET").Send();
            Assert.Equal(ResultCode.Not2xx, Assert.Single(Wait.ForHttp(client, 1)).Rcode);
            Assert.Equal("127.0.0.1", _server.LocalAddress(key));
            // 0.75 / 1.5 = 0.5 still beats IPv6's 0.25; a second failure without any success sets 0.
            new HttpRequestCtx(client, $"{group}status?code=500&key={key}", "GET").Send();
            Assert.Single(Wait.ForHttp(client, 1));
            new HttpRequestCtx(client, $"{group}ok?key={key}", "GET").Send();
            Assert.Equal(ResultCode.Succeeded, Assert.Single(Wait.ForHttp(client, 1)).Rcode);
            Assert.Equal("::1", _server.LocalAddress(key));
        }
        finally
        {
            client.Shutdown();
        }
    }

    [Fact]
    public void Localhost_resolves_through_the_platform_and_an_invalid_name_fails_with_its_error()
    {
        var client = Wait.StartedClient();
        try
        {
            new HttpRequestCtx(client, $"http://localhost:{_server.Port}/ok?size=3", "GET").Send();
            var back = Assert.Single(Wait.ForHttp(client, 1));
            Assert.Equal(ResultCode.Succeeded, back.Rcode);
            Assert.Equal($"localhost:{_server.Port}", back.Headers!["X-Req-Host"]);

            // The .invalid domain is reserved and does not resolve. The longer wait allows for a
            // slow platform lookup, and the failure must come back as an answer with a message.
            var failed = new HttpRequestCtx(client, "http://no-such-host.invalid/x", "GET");
            failed.Send();
            var error = Assert.Single(Wait.ForHttp(client, 1, TimeSpan.FromSeconds(10)));
            Assert.Equal(ResultCode.Except, error.Rcode);
            Assert.NotEmpty(error.ErrorMsg);
        }
        finally
        {
            client.Shutdown();
        }
    }
}
