/*
 * Sends requests through a NetworkClient to a TLS test server that answers with a redirect, then
 * judges the followed request by the X-Req-* headers that come back. Each test puts the status and
 * target into a /redirect-to path, and Run sends it and waits for the one answer. xUnit builds a
 * new instance per test, so each test has its own started client while the server is shared.
 */
using System.Net;
using NetLib.Tests.Support;

namespace NetLib.Tests.Http;

/// <summary>Redirects over TLS between the made-up hosts "game.test" and "cdn.test", both on loopback.</summary>
public sealed class RedirectTests : IDisposable
{
    private readonly TestServer _server = TestServer.Shared;
    private readonly NetworkClient _client;

    public RedirectTests()
    {
        _client = new NetworkClient { TrustAnchors = [_server.Root] };
        // Both made-up names lead to loopback, so Host and TLS carry real-looking names without
        // public DNS; other hosts go to the system resolver.
        _client.DnsCacher.Resolve = host => host is "game.test" or "cdn.test"
            ? Task.FromResult(new[] { IPAddress.Loopback })
            : Dns.GetHostAddressesAsync(host);
        _client.Startup();
    }

    public void Dispose() => _client.Shutdown();

    private string Game(string pathAndQuery) => $"https://game.test:{_server.NamedHttpsPort}{pathAndQuery}";

    private string Cdn(string pathAndQuery) => $"https://cdn.test:{_server.NamedHttpsPort}{pathAndQuery}";

    /// <summary>
    /// The target must be escaped, or its own query would be read as part of this one: "/ok?size=3"
    /// travels as "%2Fok%3Fsize%3D3".
    /// </summary>
    private static string To(string target, int code = 302) => $"/redirect-to?code={code}&to={Uri.EscapeDataString(target)}";

    /// <summary>
    /// Assert.Single ties the answer to ctx, which holds only while no other request is pending on
    /// the client.
    /// </summary>
    private HttpResponseCtx Run(HttpRequestCtx ctx)
    {
        ctx.Send();
        return Assert.Single(Wait.ForHttp(_client, 1));
    }

    [Fact]
    public void A_redirect_to_another_host_with_its_own_group_presents_that_host_for_Host_and_TLS()
    {
        // This first call makes cdn.test a host the client already knows when the redirect
        // arrives.
        Assert.Equal(ResultCode.Succeeded, Run(new HttpRequestCtx(_client, Cdn("/ok?size=1"), "GET")).Rcode);
        var ctx = new HttpRequestCtx(_client, Game(To(Cdn("/ok?size=7"))), "GET") { Headers = [] };
        ctx.SetHeader("Authorization", "Bearer game-token");
        var back = Run(ctx);
        Assert.Equal(ResultCode.Succeeded, back.Rcode);
        Assert.Equal(TestServer.Pattern(7), back.GetBody());
        Assert.Equal($"cdn.test:{_server.NamedHttpsPort}", back.Headers!["X-Req-Host"]);
        Assert.Equal("cdn.test", back.Headers["X-Req-Sni"]);
        // Credentials for one host are not handed to another.
        Assert.Equal(string.Empty, back.Headers["X-Req-Authorization"]);
    }

    [Fact]
    public void A_redirect_to_the_same_host_keeps_its_address_name_and_credentials()
    {
        var ctx = new HttpRequestCtx(_client, Game(To("/ok?size=3")), "GET") { Headers = [] };
        ctx.SetHeader("Authorization", "Bearer game-token");
        var back = Run(ctx);
        Assert.Equal(ResultCode.Succeeded, back.Rcode);
        // The target names no host, so it resolves against game.test; 3 is the size it asks for.
        Assert.Equal(3, back.ContentLength);
        Assert.Equal($"game.test:{_server.NamedHttpsPort}", back.Headers!["X-Req-Host"]);
        Assert.Equal("game.test", back.Headers["X-Req-Sni"]);
        Assert.Equal("Bearer game-token", back.Headers["X-Req-Authorization"]);
    }

    [Fact]
    public void A_redirect_to_a_host_without_a_group_goes_to_it_by_name()
    {
        var back = Run(new HttpRequestCtx(_client, Game(To($"https://localhost:{_server.LocalhostSniPort}/ok?size=2")), "GET"));
        Assert.Equal(ResultCode.Succeeded, back.Rcode);
        Assert.Equal($"localhost:{_server.LocalhostSniPort}", back.Headers!["X-Req-Host"]);
        Assert.Equal("localhost", back.Headers["X-Req-Sni"]);
    }

    /// <summary>
    /// 307 and 308 repeat the POST with its three bytes, while 303 and 302 turn it into a GET
    /// without a body, so the echo is empty.
    /// </summary>
    [Theory]
    [InlineData(307, "POST", 3)]
    [InlineData(308, "POST", 3)]
    [InlineData(303, "GET", 0)]
    [InlineData(302, "GET", 0)]
    public void A_redirected_post_keeps_or_drops_its_body_as_the_status_says(int code, string method, int length)
    {
        var ctx = new HttpRequestCtx(_client, _server.Url(To("/echo", code)), "POST") { Headers = [] };
        ctx.SetBody([1, 2, 3]);
        var back = Run(ctx);
        Assert.Equal(ResultCode.Succeeded, back.Rcode);
        Assert.Equal(method, back.Headers!["X-Req-Method"]);
        Assert.Equal(length, back.ContentLength);
    }

    [Fact]
    public void A_redirect_from_https_to_plain_http_is_not_followed()
    {
        var back = Run(new HttpRequestCtx(_client, Game(To(_server.Url("/ok?size=1"))), "GET"));
        // The caller gets the redirect response itself, with its 302, instead of the answer from
        // the plain HTTP target.
        Assert.Equal(ResultCode.Not2xx, back.Rcode);
        Assert.Equal(302, back.Status);
    }
}
